using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Emberlap.Server.Http;

/// <summary>
/// Closes a new connection at once when its remote address already holds the cap, so one client cannot take
/// every slot of the server; counts the connections open for the metrics.
/// </summary>
internal sealed class AddressConnectionCap(int perAddress, ILog log, Action<int>? opened = null)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();
    private readonly Net.RateLimitedLine _refused = new(log);

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        int now = _open.AddOrUpdate(address, 1, (_, n) => n + 1);
        try
        {
            if (now > perAddress)
            {
                _refused.Warning("closing a new http connection from " + address + ": it holds " + (now - 1) + ", the cap for one address is " + perAddress);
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
            }
        }
        finally
        {
            // Entries of addresses gone quiet are removed, so the table holds only addresses with connections.
            if (_open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
        }
    };
}
