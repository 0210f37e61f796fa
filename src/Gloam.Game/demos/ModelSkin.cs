using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Demos;

/// <summary>
/// Hands the texture of this object's own material (chosen, say, by <c>Tromi_getRandomTexture</c> on the same
/// object, listed before this) to every part of its model whose material is called <see cref="skinMaterial"/>.
/// A model's parts are children of the object, out of reach of a component that works on its own renderer.
/// </summary>
public sealed class ModelSkin : Component
{
    /// <summary>The name ending of the model materials that wear the skin ("Skin" matches "Critter/Skin").</summary>
    public string skinMaterial = "Skin";

    /// <summary>Gives the texture of the object's own material to every part below it whose material's name ends in <see cref="skinMaterial"/>; fails the step without a renderer and material.</summary>
    protected override void OnStart()
    {
        var own = GetComponent<MeshRenderer>()?.Material
            ?? throw new InvalidOperationException($"ModelSkin on '{Name}' needs a MeshRenderer with a material on the same object");
        if (own.MainTexture is not { } skin) return;
        var renderers = new List<MeshRenderer>();
        Collect(Transform, renderers);
        foreach (var r in renderers)
            if (r.SceneObject != SceneObject && r.SharedMaterial is { } m && m.Name.EndsWith(skinMaterial, StringComparison.Ordinal))
                r.Material!.MainTexture = skin;
    }

    private static void Collect(Transform t, List<MeshRenderer> into)
    {
        t.SceneObject.GetComponents(into);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
