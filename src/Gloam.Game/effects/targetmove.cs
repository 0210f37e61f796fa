using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

// Scenes name the component in lower case.
#pragma warning disable CS8981
/// <summary>On each press of the primary mouse button, moves its object onto the 3D surface under the pointer; a click on empty space leaves it.</summary>
public sealed class targetmove : Component
{
    /// <summary>Where the object was last moved to (its start position until the first hit).</summary>
    internal Vec3 newPosition;

    /// <summary>Starts from the object's own position.</summary>
    protected override void OnStart() => newPosition = Transform.Position;

    /// <summary>On a primary-button press, casts a ray from the main camera through the pointer into the 3D world and moves the object to the point hit.</summary>
    protected override void OnUpdate()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var camera = Camera.Main ?? throw new InvalidOperationException($"targetmove on '{Name}': there is no main camera to cast the click from");
        Vec2 pointer = Input.MousePosition;
        Ray ray = camera.ScreenPointToRay(new Vec3(pointer.X, pointer.Y, 0f));
        if (!Runtime.Physics3D.Raycast(ray.Origin, ray.Direction, out var hit)) return;
        newPosition = hit.Point;
        Transform.Position = newPosition;
    }
}
#pragma warning restore CS8981
