namespace Gloam.Engine.Physics;

/// <summary>How <see cref="Rigidbody3D.AddForce"/> and <see cref="Rigidbody3D.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons (torque in N·m), acting through the mass over one fixed step.</summary>
    Force,
    /// <summary>An instant impulse in N·s, acting through the mass.</summary>
    Impulse,
    /// <summary>A continuous acceleration in m/s², applied over one fixed step whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of velocity in m/s, whatever the mass.</summary>
    VelocityChange,
}
