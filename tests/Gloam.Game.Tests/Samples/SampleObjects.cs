/*
 * Builds tinted, renderable objects for the sample tests, giving each one a new material so that
 * recolouring one object cannot change another.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Tests.Samples;

internal static class SampleObjects
{
    /// <summary>An object with a renderer whose material has <paramref name="colour"/>.</summary>
    public static SceneObject Tinted(string name, Rgba colour, Vec3 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("VertexLit")!) { Color = colour };
        return o;
    }
}
