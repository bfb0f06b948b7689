using System.Diagnostics;
using Emberlap.Game.Online;
using Emberlap.Game.Race.Flow;
using Emberlap.Logging;
using Emberlap.Platform;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.TestSupport;

/// <summary>A scene holding a connector manager (and a dormant race manager for its post-box).</summary>
internal sealed class OnlineScene
{
    public readonly MemoryLog Log = new();
    public readonly StringWriter Console = new();
    public readonly Scene Scene;
    public readonly SceneHost Host;
    public readonly ConnectorManager Manager;
    public readonly StagePlayManager Race;

    /// <param name="services">The services to run on (a second scene over the first one's settings, as the next start is);
    /// none: new ones in memory, logging to <see cref="Log"/>.</param>
    public OnlineScene(string host = "", int port = 0, string? playerId = null, PlatformServices? services = null)
    {
        services ??= PlatformServices.InMemory(Log);
        services.Config.Set(ConnectorManager.GAME_SERVER_HOST_KEY, host);
        if (port != 0) services.Config.Set(ConnectorManager.GAME_SERVER_PORT_KEY, port.ToString());
        if (playerId != null) services.Settings.SetString(ConnectorManager.LOCAL_PLAYER_ID_KEY, playerId);
        Scene = new Scene(services);
        Host = new SceneHost(Scene);
        // Inactive, so the race manager never wakes: only its post-box is used here.
        var raceObject = new GameObject("race");
        raceObject.SetActive(false);
        Race = raceObject.AddComponent<StagePlayManager>();
        Scene.Attach(raceObject, null);
        Manager = Scene.CreateGameObject("connector").AddComponent<ConnectorManager>();
        _console = TextWriter.Synchronized(Console);
        Manager.ConsoleOut = _console;
        Manager.ConnectedCallbackPause = TimeSpan.Zero;
    }

    private readonly TextWriter _console;

    // The synchronised writer locks itself for each write; reading under the same lock never sees a half-made line.
    public string ConsoleText { get { lock (_console) return Console.ToString(); } }

    /// <summary>Ticks at 60 fps until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of wall time.</summary>
    public void TickUntil(Func<bool> done, string what, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("timed out waiting for " + what + "\nlog:\n" + string.Join("\n", Log.Lines.Select(l => l.Message)));
            Host.Tick(1f / 60f);
            Thread.Sleep(2);
        }
    }
}
