using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Skyrune.Game.Tests;

/// <summary>
/// A broken database server on loopback: it answers every request with 500, or it waits before each
/// answer (then answers as an empty database would). Stands for a server that is down or slow.
/// </summary>
public sealed class OnlineStubServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private int requests;
    private int answered;

    public OnlineStubServer(bool answer500, TimeSpan delay)
    {
        Answer500 = answer500;
        Delay = delay;
        (listener, Url) = Listen();
        loop = Task.Run(AcceptLoop);
    }

    public Uri Url { get; }
    private volatile bool answer500;

    /// <summary>Whether requests are answered with 500; a test may turn it on and off.</summary>
    public bool Answer500 { get => answer500; set => answer500 = value; }
    public TimeSpan Delay { get; }
    public int Requests => Volatile.Read(ref requests);
    /// <summary>Requests answered (or dropped) so far; equal to <see cref="Requests"/> when none is in progress.</summary>
    public int Answered => Volatile.Read(ref answered);

    /// <summary>
    /// Listens on a free loopback port. The port is looked up first and taken after, so another process
    /// on this machine can take it in between; then the next free port is tried.
    /// </summary>
    private static (HttpListener, Uri) Listen()
    {
        for (var attempt = 1; ; attempt++)
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var url = new Uri($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/");
            l.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add(url.ToString());
            try
            {
                listener.Start();
                return (listener, url);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            var accept = listener.GetContextAsync();
            try { ctx = await accept.WaitAsync(stop.Token); }
            catch (Exception)
            {
                // The accept left behind fails when the listener closes; observe it.
                _ = accept.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                return;
            }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref requests);
        try
        {
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, stop.Token);
            var path = ctx.Request.Url!.AbsolutePath;
            var (status, body) = Answer500 ? (500, """{"error":"internal error"}""")
                : path == "/.identity/claim" ? (200, """{"token":"stub:token"}""")
                : ctx.Request.HttpMethod == "GET" ? (200, "null")
                : (204, "");
            ctx.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes, stop.Token);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
        finally
        {
            Interlocked.Increment(ref answered);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
