/*
 * Provides the stage the light tests share: a headless runtime with optional game resources and
 * camera, helpers that add lights and 2D or 3D colliders, and assertions on the resulting meshes.
 * A test creates the scene, adds its objects, runs Frame or Frames and then reads the light or its
 * mesh. Beam events are static on Light2D and so outlive a scene; they are cleared both on
 * construction and on disposal, which keeps one test's handlers from reaching the next.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests.Lights;

/// <summary>A headless runtime with the game's resources and an orthographic camera looking at the origin.</summary>
internal sealed class LightScene : IDisposable
{
    public LightScene(bool playing = true, bool install = true, bool camera = true)
    {
        Light2D.ClearBeamEvents();
        // The host has to exist before the two lines below, since Runtime reads through it.
        Host = new HeadlessHost(isPlaying: playing);
        if (install) GameSetup.Install(Runtime);
        if (camera) Camera = AddCamera(new Vec3(0f, 0f, -10f));
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    /// <summary>
    /// Null when the scene was made with camera: false, as for a scene file that is to be built
    /// into it.
    /// </summary>
    public Camera? Camera { get; }

    public Camera AddCamera(Vec3 position, float size = 30f)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = position;
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.BackgroundColor = Rgba.Black;
        return cam;
    }

    /// <summary>A light at <paramref name="position"/>; <paramref name="setup"/> runs before its creation step, as scene loading sets stored settings.</summary>
    public Light2D AddLight(Vec3 position, Action<Light2D>? setup = null, string name = "Light")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        Light2D light;
        // The light's creation step waits until this block closes. Without it, AddComponent would
        // run that step on the default settings before setup had touched them. The return stands
        // outside the block, so the caller gets a light that has been through creation.
        using (Runtime.DeferLifecycle())
        {
            light = obj.AddComponent<Light2D>();
            setup?.Invoke(light);
        }
        return light;
    }

    public BoxCollider2D Box(Vec3 position, Vec2 size, string name = "box", int layer = 0)
    {
        var c = Obstacle(name, position, layer).AddComponent<BoxCollider2D>();
        c.Size = size;
        return c;
    }

    public CircleCollider2D Circle2D(Vec3 position, float radius, string name = "circle", int layer = 0)
    {
        var c = Obstacle(name, position, layer).AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// The object sits at the origin, so the points can be given directly in world coordinates,
    /// unlike the other shapes, which are placed by a position.
    /// </summary>
    public PolygonCollider2D Polygon2D(Vec2[] points, string name = "polygon", int layer = 0)
    {
        var c = Obstacle(name, Vec3.Zero, layer).AddComponent<PolygonCollider2D>();
        c.Points = points;
        return c;
    }

    public BoxCollider3D Box3D(Vec3 position, Vec3 size, string name = "box3d", int layer = 0)
    {
        var c = Obstacle(name, position, layer).AddComponent<BoxCollider3D>();
        c.Size = size;
        return c;
    }

    public SphereCollider3D Sphere3D(Vec3 position, float radius, string name = "sphere", int layer = 0)
    {
        var c = Obstacle(name, position, layer).AddComponent<SphereCollider3D>();
        c.Radius = radius;
        return c;
    }

    private static SceneObject Obstacle(string name, Vec3 position, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        return obj;
    }

    public void Frame() => Host.Frame();
    public void Frames(int n) => Host.Frames(n);

    public void Dispose() => Light2D.ClearBeamEvents();
}

internal static class MeshAssert
{
    public const float Tolerance = 1e-4f;

    /// <summary>
    /// The counts are compared first, so the loop cannot run past the shorter list and the message
    /// can show all the points. Order matters: point i is checked against point i. The tolerance
    /// limits the distance, not each axis: being off by 0.00008 in both x and y is about 0.000113
    /// and fails at the default 0.0001.
    /// </summary>
    public static void Points(IReadOnlyList<Vec3> expected, ReadOnlySpan<Vec3> actual, float tolerance = Tolerance)
    {
        Assert.True(expected.Count == actual.Length, $"expected {expected.Count} vertices, got {actual.Length}: {string.Join(", ", actual.ToArray())}");
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vec3.Distance(expected[i], actual[i]) <= tolerance, $"vertex {i}: expected {expected[i]}, got {actual[i]}");
    }

    public static void Points(IReadOnlyList<Vec2> expected, ReadOnlySpan<Vec2> actual, float tolerance = Tolerance)
    {
        Assert.True(expected.Count == actual.Length, $"expected {expected.Count} points, got {actual.Length}: {string.Join(", ", actual.ToArray())}");
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vec2.Distance(expected[i], actual[i]) <= tolerance, $"point {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>
    /// A filter without a mesh gives an error that names the light, which helps in tests that loop
    /// over several lights.
    /// </summary>
    public static Mesh MeshOf(Light2D light) => light.SceneObject.GetComponent<MeshFilter>()!.Mesh
        ?? throw new Xunit.Sdk.XunitException($"light '{light.Name}' has no mesh");
}
