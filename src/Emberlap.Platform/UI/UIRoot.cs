using System.Numerics;
using Emberlap.Platform.Hosting;
using Emberlap.Platform.Input;
using Emberlap.Platform.UI.Text;

namespace Emberlap.Platform.UI;

/// <summary>
/// The top of an interface tree, laid out on the 720 × 1280 canvas with its origin at the centre and y up.
/// Each frame it can list its visible widgets in draw order (for the window's renderer) and its touch
/// colliders (for the picked-object query), and it turns touches into button presses and clicks and
/// scroll-view drags. Keys can be bound to buttons by path.
/// </summary>
public sealed partial class UIRoot : Component
{
    /// <summary>The interface font's file among the assets.</summary>
    public const string FontResource = "Fonts/EmberlapUI.ttf";

    private readonly List<UIDrawItem> _drawItems = new();
    private readonly List<UIDrawItem> _pickItems = new();
    private int _walkOrder;

    /// <summary>Font widths for laying out labels; the font file's when the assets have it.</summary>
    public IFontMetrics Metrics { get; set; } = ApproximateFontMetrics.Instance;

    /// <summary>
    /// Touches with a higher finger id never reach the interface: the desktop holds the steering keys as
    /// fingers from 100 on, and a key should steer, not press whatever lies under its finger.
    /// </summary>
    public int MaxPointerFinger { get; set; } = 99;

    /// <summary>
    /// For a world-space root: projects a world position to the canvas (null when it is out of view).
    /// Objects carrying a <see cref="UIWorldPoint"/> are placed with it.
    /// </summary>
    public Func<Vector3, Vector2?>? WorldToCanvas { get; set; }

    /// <summary>The widgets to draw, bottom first, as of the last <see cref="BuildDrawList"/>.</summary>
    public IReadOnlyList<UIDrawItem> DrawItems => _drawItems;


    protected override void Awake()
    {
        if (ReferenceEquals(Metrics, ApproximateFontMetrics.Instance)) Metrics = LoadFontMetrics();
        _onTouchDown = OnTouchDown;
        _onTouchUp = OnTouchUp;
    }

    private IFontMetrics LoadFontMetrics()
    {
        byte[]? bytes;
        try
        {
            bytes = Scene.Resources.LoadBytes(FontResource);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Services.Log.Warning($"UI: {FontResource} cannot be read: {e.Message}; labels are measured with estimated widths");
            bytes = null;
        }
        if (bytes == null) return ApproximateFontMetrics.Instance;
        try
        {
            return TrueTypeMetrics.Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            Services.Log.Warning($"UI: {FontResource}: {e.Message}; labels are measured with estimated widths");
            return ApproximateFontMetrics.Instance;
        }
    }

    protected override void OnEnable()
    {
        UIRoots.Of(Scene).Add(this);
        Scene.Touch.TouchDown += _onTouchDown;
        Scene.Touch.TouchUp += _onTouchUp;
    }

    protected override void OnDisable()
    {
        UIRoots.Of(Scene).Remove(this);
        Scene.Touch.TouchDown -= _onTouchDown;
        Scene.Touch.TouchUp -= _onTouchUp;
        ReleaseAllFingers();
    }

    /// <summary>The canvas of the scene's screen.</summary>
    public UiCanvas Canvas => new(Scene.Screen.Width, Scene.Screen.Height);

    /// <summary>The object whose path (below this root) is given, or null.</summary>
    public GameObject? Find(string path) => path.Length == 0 ? GameObject : Transform.Find(path)?.GameObject;

    /// <summary>The button at a path below this root, or null.</summary>
    public UIButton? FindButton(string path) => Find(path)?.GetComponent<UIButton>();

    // ---- the per-frame lists --------------------------------------------------------------------

    /// <summary>Lists the visible widgets in draw order (and the touch colliders); allocation-free once warm.</summary>
    public IReadOnlyList<UIDrawItem> BuildDrawList()
    {
        _drawItems.Clear();
        _pickItems.Clear();
        _walkOrder = 0;
        if (GameObject.ActiveInHierarchy)
        {
            // Index loops: a foreach over the read-only list would box its enumerator every frame.
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++) Walk(children[i], Vector2.Zero, 0f, Vector2.One, 1f, 0, CanvasRect.Everything);
        }
        SortInPlace(_drawItems);
        SortInPlace(_pickItems);
        return _drawItems;
    }

    private void Walk(Transform t, Vector2 parentPos, float parentTurn, Vector2 parentScale, float parentAlpha, int panelDepth, CanvasRect clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        float turn = parentTurn + TurnOf(t.LocalRotation);
        var pos = parentPos + Rotate(new Vector2(lp.X, lp.Y) * parentScale, parentTurn);
        var scale = parentScale * new Vector2(ls.X, ls.Y);
        if (WorldToCanvas != null && go.GetComponent<UIWorldPoint>() != null)
        {
            if (WorldToCanvas(t.Position) is not { } projected) return;
            pos = projected;
            turn = 0;
            scale = Vector2.One;
        }

        float alpha = parentAlpha;
        UIWidget? widget = null;
        UITouchCollider? collider = null;
        Vector2? clipCentre = null;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case { IsDestroyed: true }:
                    break;
                case UIPanel { Visible: false }:
                    return;
                case UIPanel panel:
                    alpha *= panel.Alpha;
                    panelDepth = panel.Depth;
                    if (panel.Clipping)
                    {
                        var centre = pos + (panel.ClipCenter + panel.ClipOffset) * scale;
                        clip = clip.Intersect(CanvasRect.FromCenter(centre, panel.ClipSize * Abs(scale)));
                        clipCentre = centre;
                    }
                    break;
                case UIWidget w when widget == null:
                    widget = w;
                    alpha *= w.Color.A;
                    break;
                case UITouchCollider c when c.Enabled:
                    collider = c;
                    break;
            }
        }

        int order = _walkOrder++;
        if (widget != null && widget.Enabled && alpha > 0.001f && !clip.IsEmpty)
        {
            var item = Item(widget, pos, turn, scale, widget.LocalCenter, widget.Size, clip, panelDepth, order);
            item.Color = widget.Color.WithAlpha(alpha);
            // Whatever lies wholly outside its panels' region is left out (a turned box is kept to be safe).
            if (item.Rotation != 0 || clip.IsInfinite || !item.Bounds.Intersect(clip).IsEmpty) _drawItems.Add(item);
        }
        if (collider != null && !clip.IsEmpty)
        {
            bool own = collider.Size != Vector2.Zero;
            if (own || widget != null)
            {
                var item = own
                    ? Item(widget, pos, turn, scale, collider.Center, collider.Size, clip, panelDepth, order)
                    : Item(widget, pos, turn, scale, widget!.LocalCenter, widget.Size, clip, panelDepth, order);
                // The touch box of a scrolling region stays over the region while its content slides.
                if (own && clipCentre is { } region) item.Center = region + collider.Center * Abs(scale);
                item.Owner = go;
                _pickItems.Add(item);
            }
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], pos, turn, scale, alpha, panelDepth, clip);
    }

    private static UIDrawItem Item(UIWidget? widget, Vector2 pos, float turn, Vector2 scale, Vector2 localCenter, Vector2 size, CanvasRect clip, int panelDepth, int order) => new()
    {
        Widget = widget!,
        Center = pos + Rotate(localCenter * scale, turn),
        Size = size * Abs(scale),
        Scale = MathF.Abs(scale.Y),
        Rotation = turn,
        Clip = clip,
        SortKey = ((long)panelDepth << 32) + (widget?.Depth ?? 0),
        Order = order,
    };

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    /// <summary>Turn about z in degrees, counter-clockwise; 0 for the common unturned case without trigonometry.</summary>
    private static float TurnOf(Quaternion q)
    {
        if (q.Z == 0 && q.X == 0 && q.Y == 0) return 0;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>
    /// Insertion sort by (panel depth, depth, tree order): the tree order is mostly the draw order already,
    /// so this is near linear, and unlike List.Sort with a comparer it allocates nothing.
    /// </summary>
    private static void SortInPlace(List<UIDrawItem> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && Before(item, items[j]))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private static bool Before(in UIDrawItem a, in UIDrawItem b) => a.SortKey != b.SortKey ? a.SortKey < b.SortKey : a.Order < b.Order;

    // ---- the picked-object query ----------------------------------------------------------------

    /// <summary>The top-most object with an enabled touch collider at a canvas point, or null.</summary>
    public GameObject? PickCanvas(Vector2 canvas)
    {
        // Built afresh: a collider switched off earlier in the frame must not be hit.
        BuildDrawList();
        for (int i = _pickItems.Count - 1; i >= 0; i--)
        {
            var item = _pickItems[i];
            if (item.Clip.Contains(canvas) && item.Bounds.Contains(canvas)) return item.Owner;
        }
        return null;
    }

    /// <summary>The touchable boxes of this frame, bottom-most first (built afresh).</summary>
    public IReadOnlyList<UIDrawItem> PickItems()
    {
        BuildDrawList();
        return _pickItems;
    }

    /// <summary>The top-most object with an enabled touch collider at a screen position (pixels, origin bottom-left), or null.</summary>
    public GameObject? PickScreen(Vector2 pixels)
    {
        var canvas = Canvas;
        var point = canvas.ScreenToCanvas(pixels);
        if (canvas.Scale <= 0 || !UiCanvas.OnCanvas(point)) return null;
        return PickCanvas(point);
    }
}
