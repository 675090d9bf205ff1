using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;

namespace Skyrune.Game;

/// <summary>
/// A one-use listener on 127.0.0.1 for the provider's redirect back from the browser: it answers the
/// first request with a short page and closes, so a later request finds nothing listening.
/// </summary>
internal sealed class LoopbackRedirect : IDisposable
{
    private const string Path = "/callback";
    private readonly HttpListener listener;

    private LoopbackRedirect(HttpListener listener, int port)
    {
        this.listener = listener;
        RedirectUri = $"http://127.0.0.1:{port}{Path}";
    }

    public string RedirectUri { get; }

    /// <summary>Opens the listener on a free port (tries a few in case another program takes the port first).</summary>
    public static LoopbackRedirect Start()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return new LoopbackRedirect(listener, port);
            }
            catch (HttpListenerException) when (attempt < 4)
            {
                listener.Close();
            }
        }
    }

    /// <summary>
    /// Waits for the one request and answers it. The query of a request to the callback path, or null for
    /// any other path. Cancelled when the token fires.
    /// </summary>
    public async Task<NameValueCollection?> WaitAsync(CancellationToken cancel)
    {
        var accept = listener.GetContextAsync();
        HttpListenerContext ctx;
        try { ctx = await accept.WaitAsync(cancel).ConfigureAwait(false); }
        catch (OperationCanceledException)
        {
            // The pending accept fails once the listener closes; observe it.
            _ = accept.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            throw;
        }
        var request = ctx.Request;
        var ok = request.HttpMethod == "GET" && request.Url?.AbsolutePath == Path;
        await Answer(ctx, ok).ConfigureAwait(false);
        Dispose();
        return ok ? HttpUtility.ParseQueryString(request.Url!.Query) : null;
    }

    private static async Task Answer(HttpListenerContext ctx, bool ok)
    {
        try
        {
            var body = Encoding.UTF8.GetBytes(
                "<!doctype html><meta charset=utf-8><title>Skyrune</title>" +
                "<body style=\"font-family:sans-serif;text-align:center;padding-top:4em\">" +
                (ok ? "<h1>Skyrune</h1><p>You can close this page and go back to the game.</p>" : "<h1>Not found</h1>") +
                "</body>");
            ctx.Response.StatusCode = ok ? 200 : 404;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.Headers["Cache-Control"] = "no-store";
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The browser went away; the query has been read all the same.
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        try { listener.Close(); } catch (ObjectDisposedException) { }
    }
}
