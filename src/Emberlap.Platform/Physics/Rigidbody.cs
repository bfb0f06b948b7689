using System.Numerics;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Emberlap.Platform.Physics;

/// <summary>
/// A body the physics world moves (dynamic) or that follows its object's transform (kinematic). The
/// colliders of its object and of its children form its shape. A dynamic body's pose is written back to
/// the transform after every simulation step; moving the transform of either kind moves the body.
/// Settings made before the body enters a world are kept and applied when it does.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private float _mass = 1f;
    // Kept here while the body is kinematic or outside a world: a kinematic physics body would
    // integrate its velocity and drift away from the transform it follows.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal int RegistryIndex = -1;
    internal JitterBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal long PoseStamp;
    internal int WatchNode = -1;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (value) CaptureVelocity();
            _isKinematic = value;
            World?.ApplyMotion(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (Body != null)
            {
                Body.AffectedByGravity = value;
                if (value) Body.SetActivationState(true);
                World?.RequestStep();
            }
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (value) _angularVelocity = Vector3.Zero;
            if (Body != null)
            {
                Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
                World?.RequestStep();
            }
        }
    }

    /// <summary>Mass in arbitrary units; a value that is not positive is taken as a tiny mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            float mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            if (_mass == mass) return;
            _mass = mass;
            World?.UpdateMass(this);
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => IsSimulated ? Body!.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            if (!IsSimulated) return;
            Body!.Velocity = value.ToJ();
            if (value != Vector3.Zero) Body.SetActivationState(true);
            World?.RequestStep();
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => IsSimulated ? Body!.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = _freezeRotation ? Vector3.Zero : value;
            if (!IsSimulated) return;
            Body!.AngularVelocity = _angularVelocity.ToJ();
            if (_angularVelocity != Vector3.Zero) Body.SetActivationState(true);
            World?.RequestStep();
        }
    }

    /// <summary>True while the world integrates this body (dynamic and inside a world).</summary>
    internal bool IsSimulated => Body != null && !_isKinematic;

    /// <summary>The velocities a body takes when it (re)enters simulation.</summary>
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void CaptureVelocity()
    {
        if (!IsSimulated) return;
        _velocity = Body!.Velocity.ToV();
        _angularVelocity = Body.AngularVelocity.ToV();
    }

    protected override void OnEnable() => Scene.Physics.Register(this);

    protected override void OnDisable()
    {
        CaptureVelocity();
        World?.Unregister(this);
    }

    protected override void OnDestroy() => World?.Unregister(this);
}
