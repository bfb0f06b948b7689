/*
 * Checks when the outline post effect draws, what it passes to its line shader, and how the
 * quality level switches it. OnCamera puts the effect on a camera in an in-memory scene, one
 * SceneHost tick lets it set itself up, and PrepareImage then reports whether there is an outline
 * to draw. The quality theory needs no scene and works on RenderSettings alone.
 */
using System.Numerics;
using Emberlap.Game.Race.Effects;
using Emberlap.Platform;
using Emberlap.Platform.Rendering;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.Game.Tests.Race.Effects;

public class OutlineEffectTests
{
    /// <summary>
    /// The materials are assigned after AddComponent but before the first tick. With withMaterials
    /// false they stay unassigned, which is the case where PrepareImage must return false.
    /// </summary>
    private static QuendlePPLineBasic OnCamera(Scene scene, bool withMaterials = true)
    {
        var go = scene.CreateGameObject("Main Camera");
        go.AddComponent<Camera>().FieldOfView = 52f;
        var effect = go.AddComponent<QuendlePPLineBasic>();
        if (withMaterials)
        {
            effect.depthNormalMaterial = new Material("dn", Color.White);
            effect.lineMaterial = new Material("line", Color.White);
            effect.compositeMaterial = new Material("composite", Color.White);
        }
        return effect;
    }

    [Fact]
    public void An_enabled_effect_keeps_a_silent_utility_camera_and_hands_the_line_shader_every_parameter_by_name()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var effect = OnCamera(scene);
        effect.SILineThickness = 3f;
        effect.CRLineEnable = false;
        new SceneHost(scene).Tick(0.01f);

        // Held in a local because disabling the effect clears utilCamObject, and the old object is
        // still inspected after that.
        var util = effect.utilCamObject!;
        Assert.Equal(QuendlePPLineBasic.UTIL_CAMERA_NAME, util.Name);
        Assert.Same(effect.Transform, util.Transform.Parent);
        Assert.False(effect.utilCam!.Enabled);

        Assert.True(effect.PrepareImage(540, 960));
        // The main camera's 52 degrees must have reached the utility camera by the time
        // PrepareImage returns, or the two views would not line up.
        Assert.Equal(52f, effect.utilCam.FieldOfView);
        var m = effect.lineMaterial!;
        Assert.All(QuendlePPLineBasic.LineParameterNames, name => Assert.True(m.TryGet(name, out _), name));
        Assert.Equal(540f, m.GetFloat("_ScreenWidth"));
        Assert.Equal(3f, m.GetFloat("_SILineThickness"));
        Assert.Equal(0f, m.GetFloat("_CRLineEnable"));
        Assert.Equal(0.1f, m.GetFloat("_SILineThreshold"));
        m.TryGet("_SceneTexelSize", out var texel);
        Assert.Equal(new Vector4(1f / 540, 1f / 960, 0, 0), texel);
        m.TryGet("_BGColor", out var bg);
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1f), bg);

        effect.Enabled = false;
        Assert.Null(effect.utilCamObject);
        Assert.False(util.ActiveSelf);
        Assert.Null(scene.Find("Main Camera/" + QuendlePPLineBasic.UTIL_CAMERA_NAME));
        Assert.False(effect.PrepareImage(540, 960));
    }

    [Fact]
    public void Without_a_depth_normal_material_the_image_is_shown_as_it_is()
    {
        using var scene = new Scene(PlatformServices.InMemory());
        var effect = OnCamera(scene, withMaterials: false);
        new SceneHost(scene).Tick(0.01f);
        Assert.False(effect.PrepareImage(540, 960));
    }

    [Theory]
    [InlineData(3, null, true)]
    [InlineData(2, null, false)]
    [InlineData(1, null, false)]
    [InlineData(3, false, false)]
    [InlineData(1, true, true)]
    public void The_outline_follows_the_quality_level_unless_set(int level, bool? set, bool drawn)
    {
        // An explicit choice outlives a later QualityLevel assignment until FollowQualityLevel
        // drops it. For the row (3, false, false) the outline stays off at level 3, then comes on
        // after FollowQualityLevel.
        var render = new RenderSettings();
        if (set is { } value) render.OutlineEffect = value;
        render.QualityLevel = level;
        Assert.Equal(drawn, render.OutlineEffect);
        render.FollowQualityLevel();
        Assert.Equal(level >= RenderSettings.HighQualityLevel, render.OutlineEffect);
    }
}
