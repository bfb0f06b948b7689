using System.Numerics;

namespace Emberlap.Platform.UI;

public enum GridArrangement { Horizontal, Vertical }

/// <summary>
/// Lays its active children out in cells of <see cref="cellWidth"/> × <see cref="cellHeight"/>, in child
/// order, the first at the grid's own position: along x (Horizontal) or down along −y (Vertical), wrapping
/// after <see cref="MaxPerLine"/> cells when that is set.
/// </summary>
public sealed class UIGrid : Component
{
    // Lower-case as the screens that read the slot pitch write it.
    public float cellWidth { get; set; } = 200;
    public float cellHeight { get; set; } = 200;

    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;

    /// <summary>Cells per row (or column) before wrapping; 0 = one line.</summary>
    public int MaxPerLine { get; set; }

    /// <summary>Active children: the cells the grid lays out.</summary>
    public int CellCount
    {
        get
        {
            int n = 0;
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++) if (children[i].GameObject.ActiveSelf) n++;
            return n;
        }
    }

    protected override void Start() => Reposition();

    /// <summary>Places every active child in its cell; call after adding or showing children.</summary>
    public void Reposition()
    {
        int index = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            int line = MaxPerLine > 0 ? index / MaxPerLine : 0;
            int along = MaxPerLine > 0 ? index % MaxPerLine : index;
            var p = child.LocalPosition;
            child.LocalPosition = Arrangement == GridArrangement.Horizontal
                ? new Vector3(along * cellWidth, -line * cellHeight, p.Z)
                : new Vector3(line * cellWidth, -along * cellHeight, p.Z);
            index++;
        }
    }
}
