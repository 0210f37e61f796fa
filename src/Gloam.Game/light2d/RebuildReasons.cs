namespace Gloam.Game.Lights;

/// <summary>
/// Why a light rebuilds its mesh in a late pass; nothing else does. Whatever none of these sees leaves the mesh as it
/// was: a gathered collider whose position, Euler angles and scale change but keep their summed squares (a move
/// along a circle about the world origin), a collider whose shape settings change under an unchanged transform, and
/// any collider outside the gathered area (a radial light's square, a beam's drawn bounds).
/// </summary>
[Flags]
public enum RebuildReasons
{
    /// <summary>Nothing asks for a rebuild: the mesh stays as it was.</summary>
    None = 0,
    /// <summary>A setter raised the mesh flag, or the light has never been built.</summary>
    Settings = 1,
    /// <summary>The light moved or turned while colliders were in range; without them its local mesh simply moves with it.</summary>
    LightMoved = 2,
    /// <summary>The number of gathered colliders changed.</summary>
    ColliderCount = 4,
    /// <summary>A gathered collider's signature changed: it moved, turned or scaled, or another one took its slot.</summary>
    ColliderChanged = 8,
}
