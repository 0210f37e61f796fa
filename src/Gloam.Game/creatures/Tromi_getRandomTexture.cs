using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Before its first frame gives the object's own material instance a texture picked at random from <see cref="texture"/>.</summary>
public sealed class Tromi_getRandomTexture : Component
{
    /// <summary>The textures to choose from.</summary>
    public Texture2D[] texture = [];

    internal int rndInt;

    /// <summary>Picks a texture and gives it to the renderer's own material; fails the step when there is no texture, renderer or material.</summary>
    protected override void OnStart()
    {
        rndInt = Random.Range(0, texture.Length);
        if (rndInt >= texture.Length)
            throw new InvalidOperationException($"Tromi_getRandomTexture on '{Name}' has no textures to choose from");
        var renderer = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"Tromi_getRandomTexture on '{Name}' needs a MeshRenderer on the same object");
        var material = renderer.Material
            ?? throw new InvalidOperationException($"Tromi_getRandomTexture on '{Name}': its MeshRenderer has no material");
        material.MainTexture = texture[rndInt];
    }
}
