/*
 * Runs the game's connector manager against a server on the same machine and checks both ends:
 * what the client printed and queued, and what the server's store holds. Player starts a scene and
 * ticks it until the login has given a uid; a test that needs the time before login builds its
 * scene directly. Nothing advances on the client unless the scene is ticked, so each step sends
 * and then ticks until a console text or a state shows the answer. Those texts must match the
 * client's output letter for letter, odd spelling included.
 */
using System.Numerics;
using Emberlap.Protocol.Online.Framing.NetworkControlPacket;

namespace Emberlap.EndToEnd.Tests;

/// <summary>The game's connector manager against the reference server over loopback.</summary>
public class ClientServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has a server and store of its
    /// own and exact counts and ranks hold.
    /// </summary>
    private readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    private OnlineScene Player(string id)
    {
        var world = new OnlineScene(host: "127.0.0.1", port: _server.Port, playerId: id);
        world.TickUntil(() => world.Manager.Uid != 0, "login of " + id);
        return world;
    }

    [Fact]
    public void Login_lap_records_replay_upload_and_fetch()
    {
        var alice = Player("alice");
        var bob = Player("bob");
        try
        {
            Assert.Equal(alice.Manager.Uid, _server.Store.Login("alice"));
            Assert.NotEqual(alice.Manager.Uid, bob.Manager.Uid);
            Assert.Contains("**Connect complete.**", alice.ConsoleText);
            Assert.IsType<OnConnect_ControlMsg>(alice.Manager.asyncSocketMsgList[0]);

            // A new record: the replay set after the lap was sent goes up under the server's record id.
            var positions = Enumerable.Range(0, 5).Select(i => new Vector3(i, 0, 2 * i)).ToList();
            alice.Manager.OnRunFinished(8, 3, 61.5f, 12);
            alice.Manager.SaveReplayData(8, 3, positions);
            alice.TickUntil(() => _server.Store.TrackReplays(8, 10).Count == 1, "the replay upload");
            alice.TickUntil(() => alice.ConsoleText.Contains("RECEVIED PACKET ReplaySave_Res"), "the replay answer");
            var stored = Assert.Single(_server.Store.TrackReplays(8, 10));
            Assert.Equal((8, 3), (stored.TrackId, stored.CarId));
            Assert.Equal(positions, Emberlap.Protocol.Online.ReplaySave.FromJson(stored.Json).recordPositionList);

            // Bob is faster: his rank is first and alice's next lap, slower than her best, is no record.
            bob.Manager.SendLapTime(8, 1, 50f, 12);
            bob.TickUntil(() => bob.ConsoleText.Contains("RECEVIED PACKET SetTrackRecord_Res"), "bob's lap answer");
            // A lap of long.MaxValue cannot beat a stored one, so this submission only reads the
            // rank: 2, since bob's 50 s beats alice's 61.5 s although they drove different cars.
            Assert.Equal(2, _server.Store.SubmitLap(alice.Manager.Uid, 8, 3, long.MaxValue, 0).CurrentRank);
            alice.Manager.SendLapTime(8, 3, 70f, 12);
            // A single position, unlike the five stored before, so the check below would show it
            // if this replay were uploaded.
            alice.Manager.SaveReplayData(8, 3, [Vector3.Zero]);
            // The first lap's answer is already in the text, so only a count of 2 proves the
            // second.
            alice.TickUntil(() => CountOf(alice.ConsoleText, "RECEVIED PACKET SetTrackRecord_Res") == 2, "the second lap answer");
            Assert.Equal(positions, Emberlap.Protocol.Online.ReplaySave.FromJson(Assert.Single(_server.Store.TrackReplays(8, 10)).Json).recordPositionList);

            alice.Manager.SendGetReplayData(8);
            alice.TickUntil(() => alice.ConsoleText.Contains("RECEVIED PACKET GetReplay_Res"), "the replay fetch");
            alice.Host.Tick(0.1f);
            Assert.DoesNotContain(alice.Manager.asyncSocketMsgList, m => m is OnSocketError_ControlMsg);
            Assert.True(alice.Manager.IsConnected());
        }
        finally
        {
            alice.Manager.Disconnect();
            bob.Manager.Disconnect();
        }
    }

    [Fact]
    public void Requests_queued_before_the_link_is_up_follow_the_login()
    {
        // Player would wait for the login; here the lap must be sent while the uid is still unset.
        var world = new OnlineScene(host: "127.0.0.1", port: _server.Port, playerId: "early");
        try
        {
            world.Manager.SendLapTime(2, 0, 42f, 1);
            world.TickUntil(() => world.ConsoleText.Contains("RECEVIED PACKET SetTrackRecord_Res"), "the early lap answer");
            Assert.NotEqual(0, world.Manager.Uid);
            Assert.Equal(1, _server.Store.SubmitLap(world.Manager.Uid, 2, 0, long.MaxValue, 0).CurrentRank);
        }
        finally
        {
            world.Manager.Disconnect();
        }
    }

    [Fact]
    public void Connecting_again_logs_in_again()
    {
        var world = Player("twice");
        try
        {
            long uid = world.Manager.Uid;
            var conn = world.Manager.connector;
            Assert.True(world.Manager.StartClient("127.0.0.1"));
            // Player's login logged the line once already, hence 2.
            world.TickUntil(() => world.Log.Count("LOGIN COMPLETE") == 2, "the second login");
            Assert.Same(conn, world.Manager.connector);
            Assert.Equal(uid, world.Manager.Uid);
        }
        finally
        {
            world.Manager.Disconnect();
        }
    }

    [Fact]
    public void Server_going_away_is_seen_as_a_disconnection()
    {
        var world = Player("leaver");
        _server.Stop();
        world.TickUntil(() => world.Manager.connector == null, "the disconnection");
        Assert.False(world.Manager.IsConnected());
        Assert.Empty(world.Manager.asyncSocketMsgList);
    }

    /// <summary>
    /// Splitting gives one piece more than there are matches: "aXbX" split at X gives "a", "b" and
    /// "", so 2.
    /// </summary>
    private static int CountOf(string text, string part) => text.Split(part).Length - 1;
}
