namespace Emberlap.Platform.Rendering;

/// <summary>
/// A camera's outline post-effect, as the renderer takes it: the scene is rendered once more as depth and
/// normals, a line pass with <see cref="LineMaterial"/> finds silhouettes (depth steps) and creases (normal
/// steps) and draws them over the picture, and a composite brings the result to the screen. A component on
/// the camera implements it; the renderer sets the line shader's uniforms from the material's parameters
/// named in <see cref="LineParameterNames"/>.
/// </summary>
public interface IOutlineEffect
{
    /// <summary>The line shader's parameters, in the order they are set.</summary>
    static readonly string[] LineParameterNames =
    [
        "_ScreenWidth", "_ScreenHeight", "_AugmentSceneColor", "_BGColor",
        "_SILineEnable", "_SILineThickness", "_SILineThreshold", "_SILineColor",
        "_CRLineEnable", "_CRLineThickness", "_CRLineThreshold", "_CRLineColor", "_SceneTexelSize",
    ];

    /// <summary>The material whose parameters the line pass reads.</summary>
    Material? LineMaterial { get; }

    /// <summary>Readies this frame's image of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// pixels; false when the effect is off (the picture is then shown as it is).</summary>
    bool PrepareImage(int screenWidth, int screenHeight);
}
