using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Effects;

/// <summary>
/// The outline post-effect on a camera: the scene is rendered once more as depth and normals, a line pass
/// finds silhouettes (depth steps) and creases (normal steps) and draws them over the picture, and a
/// composite pass brings the double-size result to the screen. The window's renderer reads it as the
/// platform's <see cref="IOutlineEffect"/>; this component owns the utility camera, the three materials and
/// the line parameters, which reach the line shader under the names <see cref="LineParameterNames"/> lists.
/// </summary>
public sealed class QuendlePPLineBasic : Component, IOutlineEffect
{
    public const string UTIL_CAMERA_NAME = "QuendleUtilCam";

    public Camera? cam;
    public Camera? utilCam;
    public GameObject? utilCamObject;

    public bool AugmentSceneColor;
    public Color BGColor = new(0.75f, 0.75f, 0.75f, 1f);
    public bool SILineEnable = true;
    public float SILineThickness = 2f;
    public float SILineThreshold = 0.1f;
    public Color SILineColor = new(0.5f, 0.5f, 0.5f, 1f);
    public bool CRLineEnable = true;
    public float CRLineThickness = 2f;
    public float CRLineThreshold = 0.1f;
    public Color CRLineColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The normal map bound while depth and normals render; none means flat surfaces.</summary>
    public object? defaultNormalTex;
    public Material? depthNormalMaterial;
    public Material? lineMaterial;
    public Material? compositeMaterial;

    /// <summary>The line shader's parameters, in the order they are set.</summary>
    public static readonly string[] LineParameterNames = IOutlineEffect.LineParameterNames;

    public Material? LineMaterial => lineMaterial;

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        if (utilCamObject == null)
        {
            utilCamObject = Scene.Find(UTIL_CAMERA_NAME, includeInactive: true) ?? new GameObject(UTIL_CAMERA_NAME);
            utilCam = utilCamObject.GetComponent<Camera>() ?? utilCamObject.AddComponent<Camera>();
            // It only renders when asked to, never as the scene's view.
            utilCam.Enabled = false;
            utilCamObject.Transform.SetParent(Transform, worldPositionStays: false);
        }
    }

    protected override void OnDisable()
    {
        if (utilCamObject == null) return;
        // Gone at once: switched off and detached now, destroyed at the end of the frame.
        utilCamObject.SetActive(false);
        utilCamObject.Transform.SetParent(null, worldPositionStays: false);
        if (IsInScene) Scene.Destroy(utilCamObject);
        utilCamObject = null;
        utilCam = null;
    }

    /// <summary>
    /// Readies a rendered image: false when the effect is off or has no depth-normal material (the image
    /// is then shown as it is). Otherwise the utility camera copies the main camera, and the line material
    /// gets this frame's parameters; values are only written when they change, so a steady frame allocates nothing.
    /// </summary>
    public bool PrepareImage(int screenWidth, int screenHeight)
    {
        if (!IsActiveAndEnabled || depthNormalMaterial == null || lineMaterial == null || compositeMaterial == null) return false;
        if (cam != null && utilCam != null)
        {
            utilCam.FieldOfView = cam.FieldOfView;
            utilCam.NearClip = cam.NearClip;
            utilCam.FarClip = cam.FarClip;
            utilCam.Background = new Color(0, 0, 0, 0);
        }
        var m = lineMaterial;
        SetFloat(m, "_ScreenWidth", screenWidth);
        SetFloat(m, "_ScreenHeight", screenHeight);
        SetFloat(m, "_AugmentSceneColor", AugmentSceneColor ? 1 : 0);
        SetColor(m, "_BGColor", BGColor);
        SetFloat(m, "_SILineEnable", SILineEnable ? 1 : 0);
        SetFloat(m, "_SILineThickness", SILineThickness);
        SetFloat(m, "_SILineThreshold", SILineThreshold);
        SetColor(m, "_SILineColor", SILineColor);
        SetFloat(m, "_CRLineEnable", CRLineEnable ? 1 : 0);
        SetFloat(m, "_CRLineThickness", CRLineThickness);
        SetFloat(m, "_CRLineThreshold", CRLineThreshold);
        SetColor(m, "_CRLineColor", CRLineColor);
        var texel = new Vector4(1f / Math.Max(1, screenWidth), 1f / Math.Max(1, screenHeight), 0, 0);
        if (!m.TryGet("_SceneTexelSize", out var old) || old is not Vector4 v || v != texel) m.SetVector("_SceneTexelSize", texel);
        return true;
    }

    private static void SetFloat(Material m, string name, float value)
    {
        if (!m.TryGet(name, out var old) || old is not float f || f != value) m.SetFloat(name, value);
    }

    private static void SetColor(Material m, string name, Color value)
    {
        if (!m.TryGet(name, out var old) || old is not Color c || c != value) m.SetColor(name, value);
    }
}
