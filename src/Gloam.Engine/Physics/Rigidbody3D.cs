using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Physics;

/// <summary>
/// Puts its object under 3D simulation at the fixed step: gravity, forces and collisions with 3D colliders move it, and
/// the engine writes the simulated pose back to the transform after each step. The colliders on its object and its
/// descendants are its shape. Moving the transform from code teleports the body, keeping its velocity.
/// </summary>
public sealed class Rigidbody3D : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vec3 _velocity, _angularVelocity;
    private Physics3DWorld? _world;

    // Velocity changes gathered since the last step; forces are turned into them with the fixed step's length.
    internal Vec3 PendingVelocityChange;
    internal Vec3 PendingAngularImpulse;
    internal Vec3 PendingAngularVelocityChange;
    internal Physics3DWorld.Body3D? Entry;

    /// <summary>Mass in kilograms; above 0.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Mass), value, $"mass of the body on '{Name}' must be above 0");
            _mass = value;
            _world?.MarkBodyDirty(this);
        }
    }

    /// <summary>Linear drag per second: each step the velocity loses this fraction times the step length.</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); _world?.MarkBodyDirty(this); } }
    /// <summary>Angular drag per second, like <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); _world?.MarkBodyDirty(this); } }
    /// <summary>Whether world gravity (9.81 m/s² down) pulls the body.</summary>
    public bool UseGravity { get => _useGravity; set { _useGravity = value; _world?.MarkBodyDirty(this); } }
    /// <summary>A kinematic body is moved only by its transform and pushes others; forces and contacts do not move it.</summary>
    public bool IsKinematic { get => _isKinematic; set { _isKinematic = value; _world?.MarkBodyDirty(this); } }

    /// <summary>Linear velocity in world units per second, world space.</summary>
    public Vec3 Velocity
    {
        get => Entry is { } e ? Physics3DWorld.ToVec(e.Body.Velocity) : _velocity;
        set { _velocity = value; if (Entry is { } e) e.Body.Velocity = Physics3DWorld.ToJ(value); }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vec3 AngularVelocity
    {
        get => Entry is { } e ? Physics3DWorld.ToVec(e.Body.AngularVelocity) : _angularVelocity;
        set { _angularVelocity = value; if (Entry is { } e) e.Body.AngularVelocity = Physics3DWorld.ToJ(value); }
    }

    /// <summary>Adds a world-space force (or impulse, acceleration, velocity change) acting at the centre of mass at the next fixed step.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite) throw new ArgumentException($"force on '{Name}' must be finite, got {force}", nameof(force));
        float dt = Runtime.Time.FixedDeltaTime;
        PendingVelocityChange += mode switch
        {
            ForceMode.Force => force * (dt / _mass),
            ForceMode.Impulse => force / _mass,
            ForceMode.Acceleration => force * dt,
            _ => force,
        };
    }

    /// <summary>Adds a world-space torque (or angular impulse, angular acceleration, angular velocity change) at the next fixed step.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!torque.IsFinite) throw new ArgumentException($"torque on '{Name}' must be finite, got {torque}", nameof(torque));
        float dt = Runtime.Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * dt; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingAngularVelocityChange += torque * dt; break;
            default: PendingAngularVelocityChange += torque; break;
        }
    }

    internal Vec3 StoredVelocity => _velocity;
    internal Vec3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Keeps the last simulated velocities when the body leaves the world.</summary>
    internal void KeepVelocities(Vec3 velocity, Vec3 angular) { _velocity = velocity; _angularVelocity = angular; }

    /// <summary>Enters the body into the runtime's 3D simulation, with the velocities it had when it left.</summary>
    protected internal override void OnEnable()
    {
        _world = Runtime.Physics3D;
        _world.AddRigidbody(this);
    }

    /// <summary>Takes the body out of the simulation, keeping its last velocities.</summary>
    protected internal override void OnDisable() => _world?.RemoveRigidbody(this);
}
