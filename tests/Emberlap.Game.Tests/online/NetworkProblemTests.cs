using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Outcome;
using Emberlap.Platform.Services.CloudDatabase;

namespace Emberlap.Game.Tests.Online;

/// <summary>A player is told when the network fails: the ghosts of an online race, or a new best's upload.</summary>
public class NetworkProblemTests
{
    /// <summary>Takes connections and never answers on them, as a hung server does.</summary>
    private sealed class SilentServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> _held = new();

        public SilentServer()
        {
            _listener.Start();
            _ = Accept();
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        private async Task Accept()
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync();
                    lock (_held) _held.Add(client);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            lock (_held) _held.ForEach(c => c.Dispose());
        }
    }

    private static void TickUntil(ScreenWorld w, Func<bool> done, string what)
    {
        // The answer comes from a worker thread: the frames are fixed, the wait for that thread is not.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("waited in vain for " + what);
            w.Tick();
        }
    }

    private static bool NetworkDialogUp(ScreenWorld w) => w.Ui.IsMessageShown && w.Find("MessagePanel/Network").ActiveSelf;

    [Fact]
    public void Play_online_against_a_store_that_never_answers_tells_the_player_and_races_without_ghosts()
    {
        using var server = new SilentServer();
        using var database = new RestCloudDatabase(server.Url, TimeSpan.FromSeconds(1));
        using var w = new ScreenWorld(beforeStart: s => s.Extra.Add<ICloudDatabase>(database));
        w.TapTitle();
        RunResult? ended = null;
        w.Race.RunEnded += run => ended = run;

        w.Tap("InGamePannel/PlayMulti/BG");
        TickUntil(w, () => NetworkDialogUp(w), "the network dialog");
        Assert.Equal(1, w.World.Log.Count("ghost cars of track 0 could not be read: the cloud database did not answer within 1 s"));

        // The dialog takes every touch, so the run waits for it to be closed.
        w.TickSeconds(3);
        Assert.False(w.Race.kIsPlay);
        w.Tap("MessagePanel/Network/OkButton");
        Assert.False(w.Ui.IsMessageShown);
        w.TickUntil(() => w.Race.kIsPlay, 400);
        w.WaitForResult();

        var run = Assert.NotNull(ended);
        Assert.Equal((RunKind.Online, true, 0), (run.Kind, run.Finished, run.Ghosts));
    }

    [Fact]
    public void A_new_best_that_cannot_be_uploaded_tells_the_player_once_no_run_is_driven()
    {
        using var w = new ScreenWorld(beforeStart: s => s.Extra.Add<ICloudDatabase>(new UnreachableDatabase()));
        w.TapTitle();
        w.TapPlay();

        // An upload failing while a run is driven waits: the dialog would take the steering touches.
        ConnectorManager.Existing!.SendReplayDataToCloud(0, 0, [Vector3.Zero, Vector3.One]);
        // The failure comes on a worker whatever the frames do: waited for without ticking, so the run is still on.
        Assert.True(SpinWait.SpinUntil(() => w.World.Log.Contains("REPLAY DATA SAVE FAILED TRACK:0"), TimeSpan.FromSeconds(30)), "the failed upload");
        w.Tick(30);
        Assert.True(w.Race.kIsPlay);
        Assert.False(w.Ui.IsMessageShown);

        // The run's own new best fails to go up as well; the player hears of both once, over the results.
        w.WaitForResult();
        TickUntil(w, () => w.World.Log.Count("REPLAY DATA SAVE FAILED TRACK:0") == 2, "the new best's upload");
        w.Tick();
        Assert.True(NetworkDialogUp(w));
        w.Tap("MessagePanel/Network/OkButton");
        w.Tick(30);
        Assert.False(w.Ui.IsMessageShown);
    }
}
