using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Chase;
using Emberlap.Game.Race.Effects;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Replay;
using Emberlap.Game.Race.State;
using Emberlap.Platform.Physics;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Car;

/// <summary>
/// The car resources "Car/" + prefab name of every catalogue car, and the ghost marker. Each car is a
/// toy-like low-poly body built from the boxes of its car file (<see cref="CarLookFile"/>), on four
/// wheels, with the named children the controller looks for.
/// </summary>
public static class CarPrefabs
{
    public const string LEFT_BACK_WHEEL_PATH = "Model/Wheel_LB";
    public const string RIGHT_BACK_WHEEL_PATH = "Model/Wheel_RB";

    /// <summary>Half the distance between the left and right wheel points, and between front and rear.</summary>
    public const float HALF_TRACK = 0.63f;
    /// <summary>
    /// Fixed for all looks, so the wheel rays of every car stand 1.26 apart across and 1.9 along,
    /// whatever width or length is drawn.
    /// </summary>
    public const float HALF_WHEELBASE = 0.95f;

    /// <summary>Where the car's "LookAt" marker sits while racing, the point the chase camera aims at: on the road well
    /// ahead of the car (between runs it moves to frame the resting car: <see cref="LookAtMarker"/>).</summary>
    public static readonly Vector3 LOOK_AT = new(0, 0, 12f);

    public static void Register(ResourceStore resources)
    {
        resources.RegisterLoader(StagePlayManager.CAR_RESOURCE_PREFIX, name =>
        {
            int index = DB.kCarInfoList.FindIndex(c => c.resourceName == name);
            if (index < 0) return null;
            var look = CarLookFile.Read(resources, name) ?? CarLook.Plain(DB.kCarInfoList[index].classLevel);
            return new Prefab(StagePlayManager.CAR_RESOURCE_PREFIX + name, () => Build(name, look));
        });
        resources.RegisterPrefab(StagePlayManager.GHOST_RESOURCE, BuildGhost);
    }

    public static GameObject Build(string name, CarLook look)
    {
        var root = new GameObject(name) { Layer = NumDef.LAYER_PLAYER };
        root.AddComponent<Rigidbody>();
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.35f, 0);
        box.Size = new Vector3(look.Width, 0.7f, look.Length);
        var player = root.AddComponent<Player>();
        player.kLeftBackWheelPath = LEFT_BACK_WHEEL_PATH;
        player.kRightBackWheelPath = RIGHT_BACK_WHEEL_PATH;

        var model = Child(root, "Model", Vector3.Zero);
        Renderer(model, BodyMesh(look), new Material("CarBody", Color.White) { UseVertexColors = true });
        float wheel = look.WheelSize;
        var wheelMesh = new MeshKit().Box(Vector3.Zero, new Vector3(wheel * 0.55f, wheel, wheel)).Build("wheel");
        var tyre = new Material("Tyre", new Color(0.12f, 0.12f, 0.13f));
        foreach (var (wheelName, x, z) in new[] { ("Wheel_LF", -1, 1), ("Wheel_RF", 1, 1), ("Wheel_LB", -1, -1), ("Wheel_RB", 1, -1) })
        {
            var w = Child(model, wheelName, new Vector3(x * (look.Width * 0.5f), wheel * 0.5f, z * HALF_WHEELBASE));
            Renderer(w, wheelMesh, tyre);
        }

        Child(root, "Wheel_LF_Collider", new Vector3(-HALF_TRACK, 0.2f, HALF_WHEELBASE));
        Child(root, "Wheel_RF_Collider", new Vector3(HALF_TRACK, 0.2f, HALF_WHEELBASE));
        Child(root, "Wheel_LB_Collider", new Vector3(-HALF_TRACK, 0.2f, -HALF_WHEELBASE));
        Child(root, "Wheel_RB_Collider", new Vector3(HALF_TRACK, 0.2f, -HALF_WHEELBASE));
        Smoke(Child(root, "SkidSmoke_LB", new Vector3(-HALF_TRACK, 0.1f, -HALF_WHEELBASE)));
        Smoke(Child(root, "SkidSmoke_RB", new Vector3(HALF_TRACK, 0.1f, -HALF_WHEELBASE)));
        Child(root, "LookAt", LOOK_AT).AddComponent<LookAtMarker>();
        Child(root, "UIPivot", new Vector3(0, 1.3f, 0));
        SkidRibbon(Child(root, "LeftSkidMark", Vector3.Zero));
        SkidRibbon(Child(root, "RightSkidMark", Vector3.Zero));
        return root;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name) { Layer = NumDef.LAYER_PLAYER };
        // The parent is set first, without keeping the world position, so that the position below
        // counts in the parent's space.
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        return go;
    }

    private static void Renderer(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private static void Smoke(GameObject go)
    {
        var smoke = go.AddComponent<ParticleEffect>();
        // Player.Skid starts and stops the smoke as the wheel skids.
        smoke.PlayOnAwake = false;
        smoke.Loop = true;
        smoke.EmissionRate = 40;
        smoke.StartLifetime = 0.8f;
        smoke.StartSize = 0.5f;
        smoke.EndSize = 1.8f;
        smoke.StartSpeed = 1.0f;
        smoke.StartColor = new Color(0.92f, 0.92f, 0.95f, 0.7f);
    }

    private static void SkidRibbon(GameObject go)
    {
        go.Layer = NumDef.LAYER_DEFAULT;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material("SkidMark", new Color(0.08f, 0.08f, 0.08f, 0.8f), ShadingMode.Transparent) { UseVertexColors = true };
        // Skid points arrive in world coordinates, so the ribbon's own transform must not move
        // them again.
        r.UseTransform = false;
        go.AddComponent<SkidMark>();
    }

    /// <summary>Every box of the car's body in one mesh, each coloured at its vertices: one draw for the whole body.</summary>
    private static Mesh BodyMesh(CarLook look)
    {
        var kit = new MeshKit();
        foreach (var part in look.Parts) kit.Paint(part.Colour).Box(part.Centre, part.Size, part.InsetX, part.InsetFront, part.InsetBack);
        return kit.Build("body");
    }

    /// <summary>The ghost marker: a ring at 20 times its race size (it is built at 0.05 scale), tagged as an enemy.</summary>
    public static GameObject BuildGhost()
    {
        var root = new GameObject("Items_Donut_01") { Tag = "Enemy" };
        var r = root.AddComponent<MeshRenderer>();
        // The ring reaches from 9 to 19 units from its centre, which is 0.45 to 0.95 at 0.05
        // scale.
        r.Mesh = new MeshKit().Ring(14f, 5f).Build("donut");
        r.Material = new Material("Ghost", new Color(1f, 0.55f, 0.75f, 0.7f), ShadingMode.Transparent);
        root.AddComponent<GhostPlayer>();
        return root;
    }
}
