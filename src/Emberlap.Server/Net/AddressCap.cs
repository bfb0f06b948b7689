using System.Collections.Concurrent;
using System.Net;

namespace Emberlap.Server.Net;

/// <summary>
/// Counts the connections of each remote address, so one client cannot take every slot of a server. The
/// table holds only addresses with connections open.
/// </summary>
public sealed class AddressCap(int perAddress)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();

    public int PerAddress => perAddress;

    /// <summary>Counts one more connection of <paramref name="address"/>; false (and nothing counted) when it holds the cap already.</summary>
    public bool TryEnter(IPAddress address, out int holds)
    {
        holds = _open.AddOrUpdate(address, 1, (_, n) => n + 1) - 1;
        if (holds < perAddress) return true;
        Leave(address);
        return false;
    }

    public void Leave(IPAddress address)
    {
        if (_open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
    }
}
