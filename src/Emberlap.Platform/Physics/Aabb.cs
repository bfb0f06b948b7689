using System.Numerics;
using System.Runtime.CompilerServices;

namespace Emberlap.Platform.Physics;

/// <summary>An axis-aligned box, as the ray-cast trees use it.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public readonly bool IsEmpty => !(Min.X <= Max.X && Min.Y <= Max.Y && Min.Z <= Max.Z);

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public void Include(Vector3 point)
    {
        Min = Lower(Min, point);
        Max = Upper(Max, point);
    }

    public static Aabb Union(in Aabb a, in Aabb b) => new(Lower(a.Min, b.Min), Upper(a.Max, b.Max));

    // Plain comparisons: the library's Vector3.Min/Max honour NaN and signed zeros and cost several times more,
    // which shows when thousands of triangle boxes are merged while a course is built.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Lower(Vector3 a, Vector3 b) => new(a.X < b.X ? a.X : b.X, a.Y < b.Y ? a.Y : b.Y, a.Z < b.Z ? a.Z : b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Upper(Vector3 a, Vector3 b) => new(a.X > b.X ? a.X : b.X, a.Y > b.Y ? a.Y : b.Y, a.Z > b.Z ? a.Z : b.Z);

    public readonly Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    public readonly bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>The box of this box turned by <paramref name="rotation"/> and moved by <paramref name="position"/>.</summary>
    public readonly Aabb Transformed(Vector3 position, Quaternion rotation)
    {
        var center = Vector3.Transform(Center, rotation) + position;
        var half = (Max - Min) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Aabb(center - extent, center + extent);
    }

    /// <summary>Slab test: whether the ray enters the box before <paramref name="maxT"/>; <paramref name="inverseDirection"/> is 1 / direction per axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool HitByRay(Vector3 origin, Vector3 inverseDirection, float maxT)
    {
        float tx1 = (Min.X - origin.X) * inverseDirection.X, tx2 = (Max.X - origin.X) * inverseDirection.X;
        float ty1 = (Min.Y - origin.Y) * inverseDirection.Y, ty2 = (Max.Y - origin.Y) * inverseDirection.Y;
        float tz1 = (Min.Z - origin.Z) * inverseDirection.Z, tz2 = (Max.Z - origin.Z) * inverseDirection.Z;
        float enter = tx1 < tx2 ? tx1 : tx2, exit = tx1 < tx2 ? tx2 : tx1;
        float near = ty1 < ty2 ? ty1 : ty2, far = ty1 < ty2 ? ty2 : ty1;
        if (near > enter) enter = near;
        if (far < exit) exit = far;
        near = tz1 < tz2 ? tz1 : tz2;
        far = tz1 < tz2 ? tz2 : tz1;
        if (near > enter) enter = near;
        if (far < exit) exit = far;
        if (enter < 0f) enter = 0f;
        if (exit > maxT) exit = maxT;
        return enter <= exit;
    }
}
