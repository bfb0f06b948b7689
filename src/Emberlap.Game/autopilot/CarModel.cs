using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Autopilot;

/// <summary>
/// The car's own steering, speed and drift rules, on the ground plane, for looking ahead: the driver
/// tries a few ways of holding the handle and keeps the one that stays closest to the line. Fixed
/// buffers only, so a look-ahead allocates nothing.
/// </summary>
public sealed class CarModel
{
    public const float STEP = 0.01f;
    private const int INERTIA = 61;

    private readonly Vector2[] _inertia = new Vector2[INERTIA];
    private int _count;
    private int _oldest;
    private Vector2 _sum;

    public Vector2 Position;
    public float Heading;       // degrees, 0 = world +z, positive toward +x
    public float WheelRot;
    public float Speed;
    public Vector2 InertialDir;

    public float Curve, MinVelocity, MaxVelocity, Acceleration, Break;

    /// <summary>Takes the live car's state.</summary>
    public void CopyFrom(Player car, float curveOffset, float minOffset, float maxOffset, float accOffset, float breakOffset)
    {
        var p = car.Transform.Position;
        Position = new Vector2(p.X, p.Z);
        var f = car.Transform.Forward;
        Heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        WheelRot = car.kCurrentWheelRot;
        Speed = car.kCurrentVelocity;
        Curve = car.kCurve + curveOffset;
        MinVelocity = car.kMinVelocity + minOffset;
        MaxVelocity = car.kMaxVelocity + maxOffset;
        Acceleration = car.kAcceleration + accOffset;
        Break = car.kBreak + breakOffset;
        _count = 0;
        _oldest = 0;
        _sum = Vector2.Zero;
        var list = car.inertialList;
        int start = Math.Max(0, list.Count - INERTIA);
        for (int i = start; i < list.Count; i++) Push(new Vector2(list[i].X, list[i].Z));
        InertialDir = new Vector2(car.inertialDir.X, car.inertialDir.Z);
    }

    public void CopyFrom(CarModel other)
    {
        Position = other.Position;
        Heading = other.Heading;
        WheelRot = other.WheelRot;
        Speed = other.Speed;
        InertialDir = other.InertialDir;
        Curve = other.Curve; MinVelocity = other.MinVelocity; MaxVelocity = other.MaxVelocity;
        Acceleration = other.Acceleration; Break = other.Break;
        other._inertia.AsSpan().CopyTo(_inertia);
        _count = other._count;
        _oldest = other._oldest;
        _sum = other._sum;
    }

    private void Push(Vector2 v)
    {
        // Wrapped by comparison rather than a division: the look-ahead pushes a few hundred times a decision.
        if (_count < INERTIA)
        {
            int i = _oldest + _count;
            _inertia[i >= INERTIA ? i - INERTIA : i] = v;
            _count++;
        }
        else
        {
            _sum -= _inertia[_oldest];
            _inertia[_oldest] = v;
            if (++_oldest == INERTIA) _oldest = 0;
        }
        _sum += v;
    }

    public Vector2 Forward
    {
        get
        {
            float r = Heading * MathUtil.Deg2Rad;
            return new Vector2(MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// <summary>One step of <paramref name="dt"/> seconds (a multiple of 0.01) holding <paramref name="handle"/> (−1, 0, +1).</summary>
    public void Step(int handle, float dt = STEP)
    {
        bool steering = handle != 0;
        WheelRot = MathUtil.Lerp(WheelRot, handle * GameSetDef.MAX_HANDLE_ANGLE, Curve * dt);
        if (!steering) WheelRot = MathUtil.Lerp(WheelRot, 0f, Curve * dt);
        Heading += WheelRot * dt;
        if (steering)
        {
            if (Speed > MinVelocity) Speed = MathF.Max(Speed - Break * dt, MinVelocity);
            else Speed += Acceleration * dt;
        }
        else
        {
            Speed = MathF.Min(Speed + Acceleration * dt, MaxVelocity);
        }
        var forward = Forward;
        Position += forward * Speed * dt + InertialDir * dt * GameSetDef.INERTIAL_SENSITIVITY;
        // The game keeps one velocity per 0.01 s step.
        var velocity = forward * Speed;
        for (float s = STEP; s <= dt + 1e-5f; s += STEP) Push(velocity);
        InertialDir = _sum / _count;
    }
}
