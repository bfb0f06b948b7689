namespace Emberlap.Game.Race.Course;

/// <summary>Where a piece begins: a point and a heading (degrees about world up, positive toward the right).</summary>
public readonly record struct PiecePose(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);

    /// <summary>A point of the piece's own frame in the frame this pose lives in.</summary>
    public Vector3 Apply(Vector3 local) => Position + Turn(local, Yaw);

    /// <summary>The pose that a piece's local exit pose reaches when the piece starts here.</summary>
    public PiecePose Then(PiecePose localExit) => new(Apply(localExit.Position), NormalizeYaw(Yaw + localExit.Yaw));

    /// <summary>Turns a vector about world up; exact for multiples of 90°, which every course heading is.</summary>
    public static Vector3 Turn(Vector3 v, float yaw)
    {
        float quarter = yaw / 90f;
        float rounded = MathF.Round(quarter);
        float sin, cos;
        if (MathF.Abs(quarter - rounded) < 1e-6f)
        {
            int q = ((int)rounded % 4 + 4) % 4;
            (sin, cos) = q switch { 0 => (0f, 1f), 1 => (1f, 0f), 2 => (0f, -1f), _ => (-1f, 0f) };
        }
        else
        {
            float r = yaw * MathF.PI / 180f;
            (sin, cos) = MathF.SinCos(r);
        }
        return new Vector3(v.X * cos + v.Z * sin, v.Y, -v.X * sin + v.Z * cos);
    }

    public static float NormalizeYaw(float yaw)
    {
        while (yaw > 180f) yaw -= 360f;
        while (yaw <= -180f) yaw += 360f;
        return yaw;
    }
}
