using System.Numerics;

namespace Emberlap.Platform.Physics;

/// <summary>What a ray cast found: the collider (a <see cref="BoxCollider"/> or <see cref="MeshCollider"/>), the world point and surface normal, and the distance along the ray.</summary>
public struct RaycastHit
{
    public Component Collider { get; set; }
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }

    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Transform Transform => Collider.Transform;
}
