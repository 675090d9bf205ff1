/*
 * Serves one fixed HTML page over HTTP on 127.0.0.1. TryStart picks a free port, starts the
 * listener and leaves Serve running in the background, which answers one request at a time. Every
 * path gets the same bytes, built once in the constructor. Dispose closes the listener; that makes
 * the pending wait in Serve throw, and this is how the loop ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Skyrune.Engine;

namespace Skyrune;

/// <summary>
/// The game's own page, served on this machine (loopback only) for as long as the game runs: what the store
/// button opens when no --store-link is given, so it always leads somewhere real, online or not.
/// </summary>
public sealed class StorePage : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Kept as encoded bytes, so its length is the byte count the Content-Length header needs.
    /// </summary>
    private readonly byte[] page;
    private readonly IDebugLog log;

    /// <summary>
    /// Only registers the address; nothing listens until TryStart calls Start on the listener.
    /// </summary>
    private StorePage(int port, string version, IDebugLog log)
    {
        this.log = log;
        Address = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Address);
        page = Encoding.UTF8.GetBytes(Html(version));
    }

    public string Address { get; }

    /// <summary>Starts serving; null (and a log line) when no port could be had.</summary>
    public static StorePage? TryStart(string version, IDebugLog log)
    {
        // Tries again because FreePort gives its port back before the listener takes it, and
        // another program can grab it in between. Each attempt asks for a new port.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Declared outside the try so the catch can close a half-started page; it is still
            // null when the constructor threw.
            StorePage? p = null;
            try
            {
                p = new StorePage(FreePort(), version, log);
                p.listener.Start();
                // The task is not awaited: Serve runs up to its first wait and then goes on by
                // itself, so it has to catch its own exceptions.
                _ = p.Serve();
                return p;
            }
            catch (HttpListenerException ex)
            {
                p?.Dispose();
                log.Warning($"The game's own page could not be served: {ex.Message}");
            }
        }
        return null;
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free one. The probe is closed on return, so the
    /// port is only likely to be still free.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // A closed listener ends up here, so these exceptions are the normal way out and are
            // not logged.
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                // HEAD gets the same status and length as GET but no body. Any other method gets
                // 405 with length 0.
                var get = ctx.Request.HttpMethod is "GET" or "HEAD";
                ctx.Response.StatusCode = get ? 200 : 405;
                ctx.Response.ContentType = "text/html; charset=utf-8";
                ctx.Response.ContentLength64 = get ? page.Length : 0;
                if (get && ctx.Request.HttpMethod == "GET") await ctx.Response.OutputStream.WriteAsync(page).ConfigureAwait(false);
                ctx.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
            {
                // A browser that hangs up early costs only its own answer; the loop goes on to the
                // next request.
                log.Info($"The game's page could not answer a request: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// With two dollar signs, single braces are plain text, as the CSS needs, and only double
    /// braces insert a value.
    /// </summary>
    private static string Html(string version) => $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Skyrune</title>
        <style>body{font-family:sans-serif;max-width:38em;margin:3em auto;padding:0 1em;color:#12304f;background:#eaf6ff}h1{color:#2563eb}</style>
        </head><body>
        <h1>Skyrune</h1>
        <p>A portrait arcade climber: fly a hot-air balloon up a shaft lined with spikes, between three lanes, on a fan
        that ramps its lift. Altitude is the score.</p>
        <p>Collect coins for the balloon shop, bananas for the dynamite, build levels in the editor and share them.</p>
        <p>Keys: the arrows (or A, S and D) steer, Space (or W) turns the fan on and off, Escape or P pauses, M mutes; the settings
        change them. A gamepad works too.</p>
        <p>Version {{WebUtility.HtmlEncode(version)}}. Thank you for playing!</p>
        </body></html>
        """;

    public void Dispose()
    {
        try { listener.Close(); } catch (ObjectDisposedException) { }
    }
}
