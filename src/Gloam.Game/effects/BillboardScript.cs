using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>
/// Keeps a flat effect facing the main camera: aims its +z at the camera, then tips it 90 degrees about its own x,
/// so a surface whose face is its local +y (a plane) shows its face to the camera.
/// </summary>
public sealed class BillboardScript : Component
{
    /// <summary>Turns the object to face the main camera; fails the step when there is none.</summary>
    protected override void OnUpdate()
    {
        var camera = Camera.Main ?? throw new InvalidOperationException($"BillboardScript on '{Name}': there is no main camera to face");
        Transform.LookAt(camera.Transform.Position, Vec3.Up);
        Transform.Rotate(new Vec3(90f, 0f, 0f), Space.Self);
    }
}
