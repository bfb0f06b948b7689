using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Car;

/// <summary>
/// One box of a car's body in the car's own space (x right, y up from the ground, z forward): its colour,
/// centre and size, and how far its top face is drawn in at the sides, the front and the back (a cabin,
/// a wedge, a sloping nose).
/// </summary>
public readonly record struct CarPart(Color Colour, Vector3 Centre, Vector3 Size, float InsetX = 0, float InsetFront = 0, float InsetBack = 0);

/// <summary>
/// How one car looks: its length and width (which also size its body for the physics), the diameter of
/// its wheels and the boxes of its body. The car tool designs every catalogue car's look and writes it
/// into the car's file; <see cref="Plain"/> is the look of a car without one.
/// </summary>
public sealed record CarLook(float Length, float Width, float WheelSize, IReadOnlyList<CarPart> Parts)
{
    public const float WHEEL_SIZE = 0.56f;

    // A hue a class, for a car that has no file of its own.
    private static readonly Dictionary<DB.CarClass, (Color Body, Color Roof)> ClassColours = new()
    {
        [DB.CarClass.D] = (new Color(0.55f, 0.62f, 0.7f), new Color(0.95f, 0.95f, 0.95f)),
        [DB.CarClass.C] = (new Color(0.35f, 0.72f, 0.38f), new Color(0.98f, 0.92f, 0.4f)),
        [DB.CarClass.B] = (new Color(0.25f, 0.48f, 0.9f), new Color(0.95f, 0.95f, 1f)),
        [DB.CarClass.A] = (new Color(0.98f, 0.55f, 0.15f), new Color(0.15f, 0.15f, 0.18f)),
        [DB.CarClass.S] = (new Color(0.88f, 0.14f, 0.2f), new Color(1f, 0.82f, 0.25f)),
    };

    /// <summary>A plain body and cabin in its class's colours: the look of a car whose file is missing.</summary>
    public static CarLook Plain(DB.CarClass carClass)
    {
        var (body, roof) = ClassColours.TryGetValue(carClass, out var c) ? c : ClassColours[DB.CarClass.S];
        const float length = 2.8f, width = 1.4f, hull = 0.45f, cabin = 0.42f;
        return new CarLook(length, width, WHEEL_SIZE,
        [
            new CarPart(body, new Vector3(0, 0.2f + hull / 2, 0), new Vector3(width, hull, length), 0.02f, 0.25f, 0.05f),
            new CarPart(roof, new Vector3(0, 0.2f + hull + cabin / 2, -length * 0.08f), new Vector3(width * 0.78f, cabin, length * 0.45f), 0.08f, 0.2f, 0.1f),
        ]);
    }
}
