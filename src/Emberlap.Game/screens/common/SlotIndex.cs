using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Common;

/// <summary>Which slot of a horizontal slot list is centred, and moving a list to centre one; shared by the garage.</summary>
internal static class SlotIndex
{
    public static int Centred(float x, float cellWidth, int count)
    {
        if (count <= 0) return 0;
        float half = cellWidth * 0.5f;
        if (x > half) return 0;
        // Exactly at the far boundary counts as pulled past the last slot, not as the first.
        if (x <= -(cellWidth * count - half)) return count - 1;
        float distance = MathF.Abs(x);
        for (int i = 0; i < count; i++)
        {
            if (cellWidth * i - half <= distance && distance < cellWidth * i + half) return i;
        }
        return 0;
    }

    /// <summary>Puts slot <paramref name="index"/> in the centre: the list moves left, the clip moves right by the same amount.</summary>
    public static void MoveTo(UIScrollView view, float cellWidth, int index)
    {
        var p = view.Transform.LocalPosition;
        view.Transform.LocalPosition = new Vector3(-(cellWidth * index), p.Y, p.Z);
        if (view.Panel is { } panel) panel.ClipOffset = new Vector2(cellWidth * index, panel.ClipOffset.Y);
    }
}
