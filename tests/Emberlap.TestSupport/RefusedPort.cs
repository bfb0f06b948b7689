using System.Net;
using System.Net.Sockets;

namespace Emberlap.TestSupport;

/// <summary>
/// A loopback port that refuses connections: a socket holds it bound without listening. A listener that
/// is started and stopped again frees its port, and a test beside it may take the port before the
/// connection is tried; a held port stays refused until it is disposed.
/// </summary>
internal sealed class RefusedPort : IDisposable
{
    private readonly Socket _holder = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusedPort() => _holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public int Port => ((IPEndPoint)_holder.LocalEndPoint!).Port;

    public void Dispose() => _holder.Dispose();
}
