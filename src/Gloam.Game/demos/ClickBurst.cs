using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Demos;

/// <summary>Moves its particle system to the point clicked with the left button and bursts it there.</summary>
[RequireComponent(typeof(ParticleSystem))]
public sealed class ClickBurst : Component
{
    /// <summary>Particles per click.</summary>
    public int count = 60;

    private ParticleSystem? _system;

    /// <summary>Finds the particle system on the object.</summary>
    protected override void OnStart() => _system = GetComponent<ParticleSystem>();

    /// <summary>On a left-button press, moves the object under the pointer at its own z, as the main camera sees it, and emits <see cref="count"/> particles there.</summary>
    protected override void OnUpdate()
    {
        if (_system is null || !Input.GetMouseButtonDown(0)) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var mouse = Input.MousePosition;
        var at = camera.ScreenToWorldPoint(new Vec3(mouse.X, mouse.Y, MathF.Abs(camera.Transform.Position.Z)));
        Transform.Position = new Vec3(at.X, at.Y, Transform.Position.Z);
        _system.Emit(count);
    }
}
