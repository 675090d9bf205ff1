using System.Net;
using System.Net.Sockets;

namespace Skyrune.TestSupport;

/// <summary>
/// A loopback port that refuses connections, held for as long as the test needs it. Its socket is bound
/// but never listens, so the kernel refuses connections to it and no other process (other test runs on
/// this machine) can start a server there meanwhile, as it could on a port merely looked up and let go.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }
    public Uri Url => new($"http://127.0.0.1:{Port}/");

    public void Dispose() => socket.Dispose();
}
