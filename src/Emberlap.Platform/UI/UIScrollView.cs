using System.Numerics;

namespace Emberlap.Platform.UI;

/// <summary>
/// Scrolls the content of its clipping panel (on the same object) horizontally: a drag moves the object's
/// local x and shifts the panel's clip offset the opposite way, so the visible region stays in place. On
/// release the list keeps its speed and slows down (momentum), is pulled back inside its ends, and with a
/// grid below it comes to rest with a cell centred (snap). A scroll view that has a grid stays between
/// local x = 0 (first cell centred) and −cellWidth × (cells − 1) (last cell centred) once it settles.
/// Runs in real time.
/// </summary>
public sealed class UIScrollView : Component
{
    private UIPanel? _panel;
    private UIGrid? _grid;
    private bool _dragging;
    private float _velocity;
    private float _restX;
    private int? _targetCell;

    /// <summary>Speed kept per second after release (0..1): higher glides longer.</summary>
    public float MomentumRetention { get; set; } = 0.01f;

    /// <summary>How quickly a settling list closes in on its rest position, per second.</summary>
    public float SpringStrength { get; set; } = 12f;

    /// <summary>Below this speed (canvas units per second) a released list starts settling.</summary>
    public float SettleSpeed { get; set; } = 300f;

    /// <summary>Fraction of a drag applied past an end, so the list resists being pulled out.</summary>
    public float OverdragResistance { get; set; } = 0.35f;

    public bool Snap { get; set; } = true;

    public bool IsDragging => _dragging;

    /// <summary>Whether the list is still moving after a release.</summary>
    public bool IsMoving { get; private set; }

    public float Velocity => _velocity;

    public UIPanel? Panel => _panel ??= GameObject.GetComponent<UIPanel>();

    public UIGrid? Grid => _grid ??= GameObject.GetComponentInChildren<UIGrid>(includeInactive: true);

    /// <summary>The local x of the first cell's rest position (the grid's own offset is kept).</summary>
    public float RestX { get => _restX; set => _restX = value; }

    protected override void Awake() => _restX = 0;

    /// <summary>Moves the content by <paramref name="dx"/> canvas units, keeping the clip region in place.</summary>
    public void MoveBy(float dx)
    {
        if (dx == 0) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + dx, p.Y, p.Z);
        if (Panel is { } panel) panel.ClipOffset = new Vector2(panel.ClipOffset.X - dx, panel.ClipOffset.Y);
    }

    /// <summary>Centres cell <paramref name="index"/> at once (no animation).</summary>
    public void CenterOn(int index)
    {
        float cell = Grid?.cellWidth ?? 0;
        MoveBy(_restX - cell * index - Transform.LocalPosition.X);
        _targetCell = null;
        _velocity = 0;
        IsMoving = false;
    }

    /// <summary>The cell nearest the centre now (or the one the list is gliding to).</summary>
    public int CurrentCell
    {
        get
        {
            if (_targetCell is { } target) return target;
            float cell = Grid?.cellWidth ?? 0;
            if (cell <= 0) return 0;
            int cells = Math.Max(1, Grid!.CellCount);
            return Math.Clamp((int)MathF.Round((_restX - Transform.LocalPosition.X) / cell), 0, cells - 1);
        }
    }

    /// <summary>Glides (in real time) until cell <paramref name="index"/> is centred; an index past either end goes to that end.</summary>
    public void ScrollTo(int index)
    {
        if (Grid is not { } grid) return;
        _targetCell = Math.Clamp(index, 0, Math.Max(1, grid.CellCount) - 1);
        _velocity = 0;
        if (!_dragging) IsMoving = true;
    }

    /// <summary>Glides <paramref name="cells"/> cells on (positive: towards the last cell), as a key or the wheel does.</summary>
    public void Step(int cells) => ScrollTo(CurrentCell + cells);

    public void BeginDrag()
    {
        _targetCell = null;
        _dragging = true;
        _velocity = 0;
        IsMoving = false;
    }

    /// <summary>A drag step of <paramref name="dx"/> canvas units over <paramref name="seconds"/>.</summary>
    public void Drag(float dx, float seconds)
    {
        if (!_dragging) return;
        var (min, max) = Limits();
        float x = Transform.LocalPosition.X;
        if ((x > max && dx > 0) || (x < min && dx < 0)) dx *= OverdragResistance;
        MoveBy(dx);
        if (seconds > 0)
        {
            float instant = dx / seconds;
            _velocity = _velocity * 0.5f + instant * 0.5f;
        }
    }

    public void EndDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        IsMoving = true;
    }

    protected override void Update()
    {
        if (_dragging || !IsMoving) return;
        Settle(Time.UnscaledDeltaTime);
    }

    /// <summary>One step of the glide and settle after a release.</summary>
    internal void Settle(float dt)
    {
        if (dt <= 0) return;
        var (min, max) = Limits();
        float x = Transform.LocalPosition.X;
        bool outside = x < min || x > max;
        if (_targetCell == null && !outside && MathF.Abs(_velocity) > SettleSpeed)
        {
            float next = x + _velocity * dt;
            _velocity *= MathF.Pow(MomentumRetention, dt);
            MoveBy(Math.Clamp(next, min - 40f, max + 40f) - x);
            return;
        }
        _velocity = 0;
        float target = RestTarget(x, min, max);
        float k = 1f - MathF.Exp(-SpringStrength * dt);
        float moved = (target - x) * k;
        if (MathF.Abs(target - x) < 0.5f)
        {
            MoveBy(target - x);
            IsMoving = false;
            _targetCell = null;
            return;
        }
        MoveBy(moved);
    }

    private float RestTarget(float x, float min, float max)
    {
        if (_targetCell is { } wanted) return Math.Clamp(_restX - wanted * (Grid?.cellWidth ?? 0), min, max);
        float clamped = Math.Clamp(x, min, max);
        float cell = Grid?.cellWidth ?? 0;
        if (!Snap || cell <= 0) return clamped;
        float index = MathF.Round((_restX - clamped) / cell);
        return Math.Clamp(_restX - index * cell, min, max);
    }

    /// <summary>The settled range of local x: [−cellWidth × (cells − 1), 0] relative to the rest position.</summary>
    private (float Min, float Max) Limits()
    {
        var grid = Grid;
        if (grid == null) return (float.NegativeInfinity, float.PositiveInfinity);
        int cells = Math.Max(1, grid.CellCount);
        return (_restX - grid.cellWidth * (cells - 1), _restX);
    }
}
