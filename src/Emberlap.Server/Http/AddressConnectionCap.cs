using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Emberlap.Server.Http;

/// <summary>
/// Closes a new connection at once when its remote address already holds the cap, so one client cannot take
/// every slot of the server; counts the connections open for the metrics.
/// </summary>
internal sealed class AddressConnectionCap(int perAddress, ILog log, Action<int>? opened = null)
{
    private readonly Net.AddressCap _open = new(perAddress);
    private readonly Net.RateLimitedLine _refused = new(log);

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (!_open.TryEnter(address, out int holds))
        {
            _refused.Warning("closing a new http connection from " + address + ": it holds " + holds + ", the cap for one address is " + perAddress);
            connection.Abort();
            return;
        }
        opened?.Invoke(1);
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            opened?.Invoke(-1);
            _open.Leave(address);
        }
    };
}
