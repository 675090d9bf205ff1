using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Skyrune.Cloud.Tests;

/// <summary>
/// A real HTTP/1.1 listener on loopback that answers every request with one canned response (or
/// never answers), and records the request heads it saw. It stands in for a broken or hostile server.
/// </summary>
public sealed class CannedHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly string? _response;
    private readonly Func<Stream, CancellationToken, Task>? _raw;

    /// <summary>Answers every request with what <paramref name="raw"/> writes (an answer cut short, say), then closes.</summary>
    public CannedHttpServer(Func<Stream, CancellationToken, Task> raw) : this(200, "OK", "application/json", null, hang: true) => _raw = raw;

    /// <summary>response null: read the request and never answer.</summary>
    /// <param name="headers">More header lines, each ending in CRLF.</param>
    public CannedHttpServer(int status, string reason, string contentType, string? body, bool hang = false, string headers = "")
    {
        if (!hang)
        {
            var bytes = Encoding.UTF8.GetByteCount(body ?? "");
            _response = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\n{headers}Content-Length: {bytes}\r\nConnection: close\r\n\r\n{body}";
        }
        _listener.Start();
        BaseUrl = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _loop = Task.Run(LoopAsync);
    }

    public Uri BaseUrl { get; }
    public List<string> Requests { get; } = [];

    private async Task LoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => ServeAsync(client));
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream);
                lock (Requests) Requests.Add(head);
                if (_raw is not null)
                {
                    await _raw(stream, _stop.Token);
                    return;
                }
                if (_response is null)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                await stream.WriteAsync(Encoding.UTF8.GetBytes(_response), _stop.Token);
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!(buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) break;
            buffer.Add(one[0]);
        }
        var head = Encoding.UTF8.GetString(buffer.ToArray());
        // Drain a body so the client is not cut off mid-send.
        var len = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        if (len is not null && int.TryParse(len["Content-Length:".Length..].Trim(), out int n))
        {
            var body = new byte[n];
            await stream.ReadExactlyAsync(body);
            head += Encoding.UTF8.GetString(body);
        }
        return head;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _loop;
        _stop.Dispose();
    }
}
