/*
 * Builds a parent and child scene, gives the child a mesh by code, writes the runtime out with
 * SceneDump and reads the JSON back to check it. The expected numbers are world-space results
 * worked out by hand from the parent's offset and scale and the child's rotation. Floats turns
 * JSON arrays into numbers and Near compares them with a tolerance, since rotation leaves small
 * rounding errors.
 */
using System.Text.Json;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Tests.SceneFiles;

public class SceneDumpTests
{
    [Fact]
    public void The_dump_holds_objects_in_world_space_and_meshes_as_world_vertices_but_no_templates()
    {
        var (host, _) = Scenes.Build("""
            objects:
              - name: Root
                position: [10, 0, 0]
                scale: [2, 2, 2]
                children:
                  - name: Quad
                    position: [0, 1, 0]
                    rotation: [0, 0, 90]
                    components:
                      - MeshFilter
                      - MeshRenderer
            templates:
              - name: Hidden
            """);
        var quad = host.Runtime.Find("Quad")!;
        var mesh = new Mesh { Name = "tri" };
        mesh.SetVertices([new Vec3(0f, 0f, 0f), new Vec3(1f, 0f, 0f), new Vec3(0f, 1f, 0f)]);
        mesh.SetTriangles([0, 1, 2]);
        // Colors run parallel to the vertices, one per vertex; the last has alpha 128 so the
        // dump's fourth channel is checked with something other than 255.
        mesh.SetColors([new Rgba8(255, 0, 0, 255), new Rgba8(0, 255, 0, 255), new Rgba8(0, 0, 255, 128)]);
        quad.GetComponent<MeshFilter>()!.Mesh = mesh;
        host.Frames(1);

        using var ms = new MemoryStream();
        SceneDump.Write(host.Runtime, ms);
        using var doc = JsonDocument.Parse(ms.ToArray());
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        // The exact list also proves that the template 'Hidden' is absent and that a parent comes
        // before its child, which the indexing below relies on.
        Assert.Equal(["Root", "Root/Quad"], objects.Select(o => o.GetProperty("path").GetString()));
        var q = objects[1];
        Assert.Equal(objects[0].GetProperty("id").GetInt32(), q.GetProperty("parent").GetInt32());
        // Local (0, 1, 0) scaled by the parent's 2 and moved by (10, 0, 0) gives (10, 2, 0).
        Assert.Equal([10f, 2f, 0f], Floats(q.GetProperty("position")), new Near());
        Assert.Equal([0f, 0f, 90f], Floats(q.GetProperty("rotation")), new Near());
        Assert.Equal([2f, 2f, 2f], Floats(q.GetProperty("scale")), new Near());
        Assert.Equal(["MeshFilter", "MeshRenderer"], q.GetProperty("components").EnumerateArray().Select(c => c.GetProperty("type").GetString()));
        var m = q.GetProperty("mesh");
        var vertices = m.GetProperty("vertices").EnumerateArray().Select(Floats).ToList();
        // Local (1, 0, 0) turned a quarter about z and scaled by 2 lands 2 units above the object.
        Assert.Equal([10f, 2f, 0f], vertices[0], new Near());
        Assert.Equal([10f, 4f, 0f], vertices[1], new Near());
        // Local (0, 1, 0) turned a quarter becomes (-1, 0, 0), then (-2, 0, 0) after scaling,
        // which lands at (8, 2, 0).
        Assert.Equal([8f, 2f, 0f], vertices[2], new Near());
        Assert.Equal([0, 1, 2], m.GetProperty("triangles").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([0, 0, 255, 128], m.GetProperty("colors")[2].EnumerateArray().Select(e => e.GetInt32()));
    }

    private static float[] Floats(JsonElement e) => [.. e.EnumerateArray().Select(x => x.GetSingle())];

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
