using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Removes its object <see cref="destroyTime"/> seconds after its first frame.</summary>
public sealed class Tromi_destroyThisTimed : Component
{
    /// <summary>Lifetime of the object in seconds.</summary>
    public float destroyTime = 5f;

    /// <summary>Asks for the object to be destroyed <see cref="destroyTime"/> seconds from now.</summary>
    protected override void OnStart() => Destroy(SceneObject, destroyTime);
}
