using System.Globalization;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.GhostFiles;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Panels;
using Emberlap.Game.Screens.Texts;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Splits;

/// <summary>
/// "SAVE GHOST" in the result card's button row, in a place the row leaves free: writes the track's best run as a ghost file into the
/// profile's "exports" folder (TRACKKEY-TIME.ghost) and names the file in the notice banner. Shown while the
/// track has a best run kept and the profile has a folder.
/// </summary>
public sealed class GhostExportButton : Component
{
    /// <summary>The row's places, right then middle; the first whose own button is hidden is taken.</summary>
    public static readonly Vector3 RightSlot = new(215f, -200f, 0f);
    public static readonly Vector3 MiddleSlot = new(0f, -200f, 0f);

    public static readonly Color ButtonColor = new(1f, 0.55f, 0.1f, 1f);

    private GameObject? _root;
    private RunResult? _shown;
    private int _shownCount;

    /// <summary>The file the last press wrote; null before one did.</summary>
    public string? LastExport { get; private set; }

    private ResultPannel? Panel => GetComponent<ResultPannel>();

    protected override void Awake()
    {
        (var button, _, _label) = CodeWidgets.Button(GameObject, "SaveGhost", RightSlot, new Vector2(190f, 56f), ButtonColor, this, nameof(Export), "", 26, 5);
        _root = button.GameObject;
        _root.SetActive(false);
        Relabel();
    }

    private UILabel? _label;

    protected override void Start()
    {
        if (UiLanguage.Instance is { } language) language.Changed += Relabel;
    }

    private void Relabel()
    {
        if (_label != null) _label.Text = ScreenTexts.Get("GHOST.SAVE", "SAVE GHOST");
    }

    protected override void Update()
    {
        var panel = Panel;
        int count = panel?.mRunCount ?? 0;
        if (count == _shownCount || _root == null) return;
        _shownCount = count;
        var run = panel?.mRun;
        _shown = run;
        bool kept = run is { } shown && Track(shown) is { } track && Store.ExportFolder != null && Store.PathOf(track.resourceName) is { } path && File.Exists(path);
        var slot = FreeSlot();
        _root.SetActive(kept && slot != null);
        if (slot is { } at) _root.Transform.LocalPosition = at;
    }

    private Vector3? FreeSlot()
    {
        if (Transform.Find("Like")?.GameObject.ActiveSelf != true) return RightSlot;
        if (Transform.Find("RewardAD")?.GameObject.ActiveSelf != true) return MiddleSlot;
        return null;
    }

    private BestGhostStore Store => BestGhostStore.For(Services);

    private static DB.TrackInfo? Track(in RunResult run) => DB.TrackOf(run.Track);

    public void Export()
    {
        if (_shown is not { } run || Track(run) is not { } track || Store.ExportFolder is not { } folder) return;
        string line;
        try
        {
            var best = Store.Load(track);
            if (best == null) return;
            var path = Path.Combine(folder, track.resourceName + "-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + BestGhostStore.EXTENSION);
            best.Save(path);
            LastExport = path;
            // The banner names the file where the player finds it, beside the profile's own folders.
            line = ScreenTexts.Format("GHOST.SAVED", "Ghost saved:\n{0}", Path.Combine(Path.GetFileName(folder), Path.GetFileName(path)));
            Services.Log.Info($"the best run of track {run.Track} ({track.resourceName}) was saved as {path}");
        }
        catch (Exception e) when (e is GhostFileException or IOException or UnauthorizedAccessException)
        {
            line = ScreenTexts.Get("GHOST.FAILED", "The ghost could not be saved");
            Services.Log.Warning("saving the ghost failed: " + e.Message);
        }
        UI2DManager.Instance?.NoticMesssage(line);
    }
}
