namespace Emberlap.Game.Race.Car;

/// <summary>A ray: where it starts and where it points.</summary>
public struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 origin = origin;
    public Vector3 direction = direction;
}
