using System.Numerics;
using Emberlap.Platform.Rendering;
using Color = Emberlap.Platform.Rendering.Color;

namespace Emberlap.Desktop.Demo;

/// <summary>
/// A small stand-in scene for the window: a camera, a few lit boxes on a ground and a gradient sky.
/// The red box stands on the right (+x), the blue one on the left and the yellow one ahead (+z), so a
/// picture shows at a glance whether the axes are drawn the right way round.
/// </summary>
public static class DemoScene
{
    public static Scene Create(PlatformServices services)
    {
        var scene = new Scene(services);
        scene.Render.Sky = new Sky("DemoSky", new Color(0.20f, 0.35f, 0.80f), new Color(0.95f, 0.75f, 0.55f), new Color(0.25f, 0.20f, 0.30f));
        scene.Render.AmbientLight = new Color(0.45f, 0.45f, 0.5f);

        var camera = scene.CreateGameObject("Main Camera");
        camera.AddComponent<Camera>().FieldOfView = 60f;
        camera.Transform.Position = new Vector3(0, 4, -9);
        camera.Transform.LookAt(new Vector3(0, 0.5f, 1));

        AddBox(scene, "Ground", DemoMeshes.Ground(24), new Material("Ground", new Color(0.45f, 0.6f, 0.4f)), Vector3.Zero, Vector3.One);
        AddBox(scene, "Right", DemoMeshes.Box(), new Material("Red", new Color(0.9f, 0.2f, 0.15f)), new Vector3(3, 0.75f, 0), new Vector3(1.5f));
        AddBox(scene, "Left", DemoMeshes.Box(), new Material("Blue", new Color(0.2f, 0.35f, 0.9f)), new Vector3(-3, 0.75f, 0), new Vector3(1.5f));
        AddBox(scene, "Ahead", DemoMeshes.Box(), new Material("Yellow", new Color(0.95f, 0.85f, 0.2f)), new Vector3(0, 1f, 6), new Vector3(2f));

        // No face of the spinner may read as the red or the blue box, whichever way it has turned.
        var faces = new[] { Color.White, new Color(1f, 0.7f, 0f), new Color(0.3f, 1f, 0.4f), Color.Grey, new Color(1f, 0.3f, 0.8f), new Color(0.4f, 0.9f, 1f) };
        var painted = new Material("Painted", Color.White) { UseVertexColors = true };
        var spinner = AddBox(scene, "Spinner", DemoMeshes.Box(faces), painted, new Vector3(0, 0.6f, 0), new Vector3(1.2f));
        spinner.AddComponent<Spinner>();

        scene.CreateGameObject("Ribbon").AddComponent<Ribbon>();

        var glass = new Material("Glass", new Color(0.6f, 0.9f, 1f, 0.4f), ShadingMode.Transparent);
        AddBox(scene, "Glass", DemoMeshes.Box(), glass, new Vector3(1.6f, 0.8f, -3f), new Vector3(0.8f, 1.6f, 0.8f));
        return scene;
    }

    private static GameObject AddBox(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = scene.CreateGameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return go;
    }
}
