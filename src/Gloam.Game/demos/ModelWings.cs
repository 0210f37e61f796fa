using Gloam.Engine.Scene;
using Gloam.Game.Creatures;

namespace Gloam.Game.Demos;

/// <summary>
/// Points the <see cref="FlyWings"/> components of this object, in order, at parts of the model built on it, named
/// by path ("Fly/Body/WingL"). A scene file cannot name a model's parts, which are made as the model is built.
/// </summary>
public sealed class ModelWings : Component
{
    /// <summary>Paths from this object to the wing parts, one per <see cref="FlyWings"/> component.</summary>
    public string[] parts = [];

    /// <summary>Points each <see cref="FlyWings"/> at its part; fails the step when the counts differ or a part is not found.</summary>
    protected override void OnStart()
    {
        var flappers = SceneObject.GetComponents<FlyWings>();
        if (flappers.Count != parts.Length)
            throw new InvalidOperationException($"ModelWings on '{Name}' names {parts.Length} parts for {flappers.Count} FlyWings");
        for (int i = 0; i < parts.Length; i++)
            flappers[i].wings = Transform.Find(parts[i])
                ?? throw new InvalidOperationException($"ModelWings on '{Name}': no part '{parts[i]}' under it");
    }
}
