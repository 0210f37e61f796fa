/*
 * Tests how a destroyed mesh hands its buffers to a later one. Filled makes the donor,
 * DestroyImmediate releases it, and AdoptRecycledBuffers on a new mesh reports whether there was
 * anything to take.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Rendering;

/// <summary>A destroyed mesh that asked for it leaves its buffers to the next mesh; no live mesh ever gives its own.</summary>
public class MeshRecyclingTests
{
    /// <summary>
    /// Needs at least three vertices, because the triangle uses indices 0 to 2. X equals the index,
    /// so with 40 vertices the last one is (39, 1, 0).
    /// </summary>
    private static Mesh Filled(int vertices, bool recycle)
    {
        var mesh = new Mesh { RecycleBuffersOnDestroy = recycle };
        var v = new Vec3[vertices];
        for (int i = 0; i < vertices; i++) v[i] = new Vec3(i, 1f, 0f);
        mesh.SetVertices(v);
        mesh.SetTriangles([0, 1, 2]);
        return mesh;
    }

    [Theory]
    [InlineData(true, false, false)]  // alive: keeps its buffers
    [InlineData(false, true, false)]  // destroyed without asking: nothing left
    [InlineData(true, true, true)]    // destroyed after asking: buffers left, once
    public void Only_a_destroyed_mesh_that_asked_leaves_its_buffers(bool recycle, bool destroy, bool adopted)
    {
        var host = new HeadlessHost();
        var donor = Filled(40, recycle);
        if (destroy) EngineObject.DestroyImmediate(donor);

        var first = new Mesh();
        var second = new Mesh();

        Assert.Equal(adopted, first.AdoptRecycledBuffers());
        // False in every row: where the donor did leave buffers, first has already taken them.
        Assert.False(second.AdoptRecycledBuffers());
        // Adopting brings storage, not content, so the mesh still reports no vertices or
        // triangles.
        Assert.Equal(0, first.VertexCount);
        Assert.True(first.Triangles.IsEmpty);
        if (!destroy) Assert.Equal(new Vec3(39f, 1f, 0f), donor.Vertices[39]);
        // Keeps the host reachable to this point, so the garbage collector cannot take it while
        // the meshes are in use.
        GC.KeepAlive(host);
    }

    [Fact]
    public void A_mesh_on_adopted_buffers_holds_what_it_is_given()
    {
        var host = new HeadlessHost();
        EngineObject.DestroyImmediate(Filled(40, recycle: true));
        var mesh = new Mesh();
        mesh.AdoptRecycledBuffers();

        // Three vertices are far fewer than the donor's 40, so leftovers would show as extra or
        // wrong elements.
        mesh.SetVertices([new Vec3(1f, 2f, 3f), Vec3.Zero, Vec3.One]);
        mesh.SetTriangles([2, 1, 0]);

        Assert.Equal([new Vec3(1f, 2f, 3f), Vec3.Zero, Vec3.One], mesh.Vertices.ToArray());
        Assert.Equal([2, 1, 0], mesh.Triangles.ToArray());
        Assert.True(mesh.Uvs.IsEmpty && mesh.Normals.IsEmpty && mesh.Colors.IsEmpty);
        GC.KeepAlive(host);
    }
}
