/*
 * Starts two game servers over one store on two loopback addresses, lets a game log in to one of
 * them, stops that server and waits for a login through the other, which must give the same Uid.
 */
using System.Net;
using Emberlap.Server.Net;

namespace Emberlap.EndToEnd.Tests;

/// <summary>A game whose GameServerHost lists two servers.</summary>
public sealed class TwoHostsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlap-hosts-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use does not fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_game_with_two_hosts_reconnects_to_the_other_when_its_server_goes()
    {
        var store = ServerFixture.OpenStore(StoreAttribute.Sqlite, _folder);
        var log = new Emberlap.Logging.MemoryLog();
        var first = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), new ProtocolService(store, log), log);
        first.Start();
        // The game takes one port for all its hosts, so the second server must reuse the free port
        // that the system gave the first.
        int port = first.LocalEndPoint.Port;
        var second = new GameServer(new IPEndPoint(IPAddress.Parse("127.0.0.2"), port), new ProtocolService(store, log), log);
        second.Start();
        try
        {
            var world = new OnlineScene(host: "127.0.0.1, 127.0.0.2", port: port, playerId: "roamer");
            world.Host.Tick(1f / 60f);
            world.TickUntil(() => world.Manager.Uid != 0, "the first login");
            long uid = world.Manager.Uid;
            string firstHost = world.Manager.GameServerHost();
            var (gone, other) = firstHost == "127.0.0.1" ? (first, second) : (second, first);
            // Cleared so that the wait below can only be ended by a new login.
            world.Manager.Uid = 0;
            await gone.DisposeAsync();
            world.TickUntil(() => world.Manager.Uid != 0, "the login through the other host");
            Assert.Equal(uid, world.Manager.Uid);
            Assert.NotEqual(firstHost, world.Manager.GameServerHost());
            world.Manager.Disconnect();
        }
        finally
        {
            await first.DisposeAsync();
            await second.DisposeAsync();
            // The store goes last because both servers work on it.
            await store.DisposeAsync();
        }
    }
}
