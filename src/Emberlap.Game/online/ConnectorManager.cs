using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.Ports;

namespace Emberlap.Game.Online;

/// <summary>
/// The one component through which the game reaches its servers: the game server (TCP) on one side,
/// the games service and the cloud database on the other. Each side lives in its own file and hooks
/// into the lifecycle through the partial methods below.
/// </summary>
public sealed partial class ConnectorManager : SceneSingleton<ConnectorManager>, IRaceOnline
{
    /// <summary>The game server's TCP port.</summary>
    public const int PORT = 19001;

    /// <summary>Positions of a run kept in an uploaded ghost: one every this many simulation steps.</summary>
    public const int SAVE_FREQUENCE = 20;

    partial void AwakeGameServer();
    partial void StartGamesService();
    partial void StartCloudDatabase();
    partial void StartLeaderboardScreen();
    partial void StopLeaderboardScreen();
    partial void FinishUploads();
    partial void StartGameServer();
    partial void UpdateGameServer();
    partial void DestroyGameServer();
    partial void StartCourseRaces();
    partial void StopCourseRaces();
    partial void SendLeftUploads();
    partial void UpdateOwedUploads();

    protected override void Awake()
    {
        base.Awake();
        Services.Log.Info("GameCenter Awake");
        AwakeGameServer();
    }

    protected override void Start()
    {
        StartGamesService();
        StartLeaderboardScreen();
        // The database needs no sign-in: its root is made whatever the sign-in did.
        StartCloudDatabase();
        StartGameServer();
        StartCourseRaces();
        SendLeftUploads();
    }

    protected override void Update()
    {
        UpdateGameServer();
        UpdateOwedUploads();
        ShowNetworkProblem();
    }

    protected override void OnDestroy()
    {
        DestroyGameServer();
        StopCourseRaces();
        StopLeaderboardScreen();
        FinishUploads();
        // What the services took while the game ended is struck off; the rest goes at the next start.
        TakeOwedAnswers();
        base.OnDestroy();
    }
}
