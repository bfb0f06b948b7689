using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Car;

/// <summary>How one car looks: colours and proportions, set by its class and its place within the class.</summary>
public sealed record CarLook(Color Body, Color Accent, float Length, float Width, float BodyHeight, float CabinHeight, float CabinLength, bool Wing)
{
    // One hue family per class, so a glance tells the classes apart.
    private static readonly Dictionary<DB.CarClass, (Color Base, Color Accent)> ClassColours = new()
    {
        [DB.CarClass.D] = (new Color(0.55f, 0.62f, 0.7f), new Color(0.95f, 0.95f, 0.95f)),
        [DB.CarClass.C] = (new Color(0.35f, 0.72f, 0.38f), new Color(0.98f, 0.92f, 0.4f)),
        [DB.CarClass.B] = (new Color(0.25f, 0.48f, 0.9f), new Color(0.95f, 0.95f, 1f)),
        [DB.CarClass.A] = (new Color(0.98f, 0.55f, 0.15f), new Color(0.15f, 0.15f, 0.18f)),
        [DB.CarClass.S] = (new Color(0.88f, 0.14f, 0.2f), new Color(1f, 0.82f, 0.25f)),
    };

    /// <summary>Cars are drawn this much larger than their base proportions, to read well on a 16-unit road.</summary>
    public const float SCALE = 1.4f;

    public static CarLook For(DB.CarInfo car, int index)
    {
        var (body, accent) = ClassColours[car.classLevel];
        // Cars of one class differ a little in shade.
        float shade = 0.85f + 0.05f * (index % 4);
        body = new Color(Math.Min(1, body.R * shade), Math.Min(1, body.G * shade), Math.Min(1, body.B * shade));
        var look = car.classLevel switch
        {
            DB.CarClass.D => new CarLook(body, accent, 1.8f, 1.0f, 0.4f, 0.4f, 0.55f, false),
            DB.CarClass.C => new CarLook(body, accent, 1.9f, 1.0f, 0.36f, 0.36f, 0.5f, false),
            DB.CarClass.B => new CarLook(body, accent, 2.0f, 1.05f, 0.32f, 0.32f, 0.45f, index % 2 == 1),
            DB.CarClass.A => new CarLook(body, accent, 2.1f, 1.05f, 0.3f, 0.28f, 0.42f, true),
            _ => new CarLook(body, accent, 2.2f, 1.1f, 0.26f, 0.26f, 0.38f, true),
        };
        return look with
        {
            Length = look.Length * SCALE,
            Width = look.Width * SCALE,
            BodyHeight = look.BodyHeight * SCALE,
            CabinHeight = look.CabinHeight * SCALE,
        };
    }
}
