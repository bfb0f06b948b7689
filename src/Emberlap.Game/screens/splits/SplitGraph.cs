using System.Globalization;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Splits;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Screens.Common;
using Emberlap.Game.Screens.Texts;
using Emberlap.Game.Screens.Panels;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Splits;

/// <summary>
/// Above the result card: the delta to the best run at every piece boundary, one point per boundary from
/// the start (left) to the finish (right), above the line when behind and below it when ahead; the piece
/// that gained most and the one that lost most are named beneath. Shown for a run raced against stored
/// best splits.
/// </summary>
public sealed class SplitGraph : Component
{
    public const float WIDTH = 660f;
    public const float HEIGHT = 140f;
    public const float PLOT_WIDTH = 600f;
    public const float PLOT_HALF_HEIGHT = 34f;
    public const float POINT_SIZE = 10f;

    /// <summary>Where the graph stands on the result panel: over the course above the play strip (the strip grown
    /// by the larger text too), where no button is.</summary>
    public static readonly Vector3 Position = new(0f, 532f, 0f);

    private readonly List<UISprite> _points = new();
    private GameObject? _root;
    private GameObject? _plot;
    private UILabel? _pieces;
    private UILabel? _scale;
    private int _shownCount;

    public float[] mDeltas = Array.Empty<float>();
    public int mBestPiece = -1, mWorstPiece = -1;

    private ResultPannel? Panel => GetComponent<ResultPannel>();

    protected override void Awake()
    {
        _root = new GameObject("SplitGraph");
        _root.Transform.SetParent(Transform, worldPositionStays: false);
        _root.Transform.LocalPosition = Position;
        var card = _root.AddComponent<UISprite>();
        card.Width = WIDTH;
        card.Height = HEIGHT;
        card.Color = new Color(0.055f, 0.08f, 0.19f, 0.88f);
        card.Shape = SpriteShape.Rounded;
        card.CornerRadius = 26f;
        card.Depth = 1;

        _plot = Child(_root, "Plot", new Vector3(0f, 12f, 0f));
        var zero = Child(_plot, "Zero", Vector3.Zero).AddComponent<UISprite>();
        zero.Width = PLOT_WIDTH;
        zero.Height = 2f;
        zero.Color = new Color(1f, 1f, 1f, 0.6f);
        zero.Depth = 2;

        _pieces = Text(_root, "Pieces", new Vector3(0f, -48f, 0f), PLOT_WIDTH, 26);
        _scale = Text(_root, "Scale", new Vector3(-WIDTH / 2f + 60f, 54f, 0f), 110f, 20);
        _root.SetActive(false);
    }

    private static GameObject Child(GameObject parent, string name, Vector3 position) => CodeWidgets.Child(parent, name, position);

    private static UILabel Text(GameObject parent, string name, Vector3 position, float width, int size) =>
        CodeWidgets.Label(Child(parent, name, position), "", width, size, 3, outline: false);

    protected override void Start()
    {
        // A language chosen while the results are up renames the pieces at once.
        if (UiLanguage.Instance is { } language) language.Changed += () => Show(Panel?.mRun);
    }

    protected override void Update()
    {
        var panel = Panel;
        int count = panel?.mRunCount ?? 0;
        if (count == _shownCount) return;
        _shownCount = count;
        Show(panel?.mRun);
    }

    /// <summary>Draws the graph of <paramref name="run"/>; hides it for a run without best splits to compare.</summary>
    public void Show(RunResult? run)
    {
        if (_root == null || _plot == null) return;
        mDeltas = run is { } shown ? shown.SplitDeltas(mDeltas) : Array.Empty<float>();
        (mBestPiece, mWorstPiece) = SplitTimes.BestAndWorstPieces(mDeltas);
        // A point for every boundary of the course is made with the first results on it, even those with
        // nothing to compare yet (switched off): the next run's graph then builds nothing as it ends.
        MakePoints(Math.Max(mDeltas.Length, run?.Splits.Count ?? 0));
        if (mDeltas.Length == 0)
        {
            _root.SetActive(false);
            return;
        }

        float range = 0.1f;
        foreach (var d in mDeltas) range = MathF.Max(range, MathF.Abs(d));
        float step = mDeltas.Length > 1 ? PLOT_WIDTH / (mDeltas.Length - 1) : 0f;
        for (int i = 0; i < _points.Count; i++)
        {
            var point = _points[i];
            bool used = i < mDeltas.Length;
            point.GameObject.SetActive(used);
            if (!used) continue;
            float d = mDeltas[i];
            bool ahead = DeltaText.IsAhead(d);
            float x = mDeltas.Length > 1 ? -PLOT_WIDTH / 2f + step * i : 0f;
            // Behind plots above the line (time lost), ahead below.
            point.Transform.LocalPosition = new Vector3(x, d / range * PLOT_HALF_HEIGHT, 0f);
            bool marked = i == mBestPiece || i == mWorstPiece;
            point.Width = point.Height = marked ? POINT_SIZE * 2f : POINT_SIZE;
            point.Shape = marked ? SpriteShape.Star : ahead || DeltaText.IsEven(d) ? SpriteShape.Circle : SpriteShape.Rectangle;
            point.Color = SplitDeltaDisplay.ColorOf(d);
        }
        if (_scale != null) _scale.Text = _scaleTexts[(ScreenTexts.Get("SPLIT.SCALE", SCALE_FORMAT), range)];
        if (_pieces != null)
            _pieces.Text = mBestPiece < 0 ? "" : _piecesTexts[(ScreenTexts.Get("SPLIT.PIECES", PIECES_FORMAT), mBestPiece, SplitTimes.PieceGain(mDeltas, mBestPiece), mWorstPiece, SplitTimes.PieceGain(mDeltas, mWorstPiece))];
        _root.SetActive(true);
    }

    private void MakePoints(int count)
    {
        while (_points.Count < count)
        {
            var point = Child(_plot!, "Point" + _points.Count, Vector3.Zero).AddComponent<UISprite>();
            point.Depth = 4;
            point.GameObject.SetActive(false);
            _points.Add(point);
        }
    }

    // The texts of the graph in the current language's words, each made once: the same track's results show the same ones run after run.
    private const string SCALE_FORMAT = "+/-{0} s";
    private const string PIECES_FORMAT = "Best piece {0} {1}   Worst piece {2} {3}";

    private readonly KeptTexts<(string Format, float Range)> _scaleTexts = new(static s =>
        ScreenTexts.Fill(s.Format, SCALE_FORMAT, s.Range.ToString("0.00", CultureInfo.InvariantCulture)));

    /// <summary>"Best piece 3 -0.21   Worst piece 7 +0.40" (in the current language), pieces counted from 1.</summary>
    private readonly KeptTexts<(string Format, int Best, float BestGain, int Worst, float WorstGain)> _piecesTexts = new(static p =>
        ScreenTexts.Fill(p.Format, PIECES_FORMAT, p.Best + 1, DeltaText.Of(p.BestGain), p.Worst + 1, DeltaText.Of(p.WorstGain)));

    public bool IsShown => _root?.ActiveSelf == true;

    public int PointCount => _points.Count(p => p.GameObject.ActiveSelf);

    public string PiecesLabel => _pieces?.Text ?? "";
}
