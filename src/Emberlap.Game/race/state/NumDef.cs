namespace Emberlap.Game.Race.State;

/// <summary>Layer numbers. Ground rays test layer 0 only; the car itself sits on the player layer.</summary>
public static class NumDef
{
    public const int LAYER_DEFAULT = 0;
    public const int LAYER_PLAYER = 8;
    public const int LAYER_3DUI = 9;
    public const int LAYER_2DUI = 10;

    /// <summary>The layer mask of ground rays: layer 0 alone.</summary>
    public const int GROUND_MASK = 1 << LAYER_DEFAULT;
}
