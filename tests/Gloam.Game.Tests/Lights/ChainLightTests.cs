/*
 * Builds `ChainLight2D` objects in a headless scene and checks the mesh each one makes: its area,
 * vertices, texture coordinates and colours, with and without colliders in the way. `AddChain`
 * sets a light up, a frame makes it build, and `MeshOf` and `Area` read the result. Other tests
 * follow `LastRebuildReasons` to see what triggers a rebuild, and cover bad settings, loading from
 * a scene file and memory use in steady frames.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Lights;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests.Lights;

/// <summary>Chain lights: light from one side of a polyline, cut by colliders, rebuilt only when something it reads changed.</summary>
public class ChainLightTests
{
    private static ChainLight2D AddChain(LightScene scene, Action<ChainLight2D>? setup = null, Vec3 position = default)
    {
        var obj = new SceneObject("Chain");
        obj.Transform.Position = position;
        ChainLight2D chain;
        // The settings are applied while lifecycle callbacks are held back, so the light starts
        // with them and not with its defaults.
        using (scene.Runtime.DeferLifecycle())
        {
            chain = obj.AddComponent<ChainLight2D>();
            setup?.Invoke(chain);
        }
        return chain;
    }

    private static Mesh MeshOf(ChainLight2D chain) => chain.SceneObject.GetComponent<MeshFilter>()!.Mesh
        ?? throw new Xunit.Sdk.XunitException("the chain light has no mesh");

    /// <summary>
    /// Adds up the triangles' areas, each half the absolute cross product of two edges. Because of
    /// the absolute value, winding doesn't matter and overlapping triangles are counted twice,
    /// which the bent-chain test relies on. Triangle (0, 0), (2, 0), (0, 2) gives |2·2 - 0·0| / 2 =
    /// 2.
    /// </summary>
    private static float Area(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float area = 0f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        }
        return area;
    }

    public static TheoryData<ChainLightSide, float, float> Sides => new()
    {
        // Side, lowest and highest y of the lit area, for a chain from (-1, 0) to (1, 0) with range 2.
        { ChainLightSide.Left, 0f, 2f },
        { ChainLightSide.Right, -2f, 0f },
        { ChainLightSide.Both, -2f, 2f },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_straight_chain_without_colliders_lights_a_rectangle_on_its_side(ChainLightSide side, float low, float high)
    {
        using var scene = new LightScene();
        var chain = AddChain(scene, c => { c.side = side; c.range = 2f; });

        scene.Frame();

        var mesh = MeshOf(chain);
        var v = mesh.Vertices.ToArray();
        int sides = side == ChainLightSide.Both ? 2 : 1;
        // With nothing to hit, each lit side is a single quad: four vertices and two triangles.
        // The chain is 2 long and the range 2, so each side has an area of 4.
        Assert.Equal(4 * sides, v.Length);
        Assert.Equal(2 * sides, mesh.Triangles.Length / 3);
        Assert.Equal(2f * 2f * sides, Area(mesh), 4);
        Assert.Equal((-1f, 1f), (v.Min(p => p.X), v.Max(p => p.X)));
        Assert.Equal((low, high), (v.Min(p => p.Y), v.Max(p => p.Y)));
        // u runs along the chain, v from the line (1) to the range (0).
        var uvs = mesh.Uvs.ToArray();
        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(v[i].X < 0f ? 0f : 1f, uvs[i].X, 5);
            Assert.Equal(v[i].Y == 0f ? 1f : 0f, uvs[i].Y, 5);
        }
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(chain.lightColor.ToRgba8(), c));
        Assert.Equal(LightResources.BeamMaterialPath, chain.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
    }

    [Fact]
    public void A_bent_chain_fills_the_outside_of_its_joint_and_overlaps_inside_it()
    {
        using var scene = new LightScene();
        // An L: along +x, then up +y. Its right side is the outside of the bend, its left side the inside.
        var outside = AddChain(scene, c => { c.points = [new(-2f, 0f), new(0f, 0f), new(0f, 2f)]; c.side = ChainLightSide.Right; c.range = 1f; });
        var inside = AddChain(scene, c => { c.points = [new(-2f, 0f), new(0f, 0f), new(0f, 2f)]; c.side = ChainLightSide.Left; c.range = 1f; }, new Vec3(10f, 0f, 0f));

        scene.Frame();

        // Two rectangles of 2 × 1 and, outside, the quarter disc of radius 1 round the joint (within its 10° steps).
        float quarter = MathF.PI / 4f;
        // Taking away the two rectangles, 2 × 1 each, leaves the fan at the joint. Nine
        // straight-edged 10° slices give 4.5 · sin 10° ≈ 0.781, a little under the true quarter
        // disc's 0.785, hence the one-sided range.
        Assert.InRange(Area(MeshOf(outside)) - 4f, quarter * 0.98f, quarter);
        // Inside the bend the rectangles share a 1 × 1 square. `Area` counts it twice, so the
        // total is 4 and not 3.
        Assert.Equal(4f, Area(MeshOf(inside)), 4);
    }

    /// <summary>
    /// Unobstructed, the light would cover 4 × 3 = 12. The crate, 1 wide, blocks the depth from
    /// 1.25 to 3, which is 1.75, so at most 10.25 stays lit. The slanted edges between neighbouring
    /// rays can take about 0.22 more, which puts the lower bound near 10.03.
    /// </summary>
    [Fact]
    public void A_collider_in_front_of_the_chain_shortens_the_rays_behind_it()
    {
        using var scene = new LightScene();
        // A crate over the middle of the chain, its underside at y = 1.25.
        scene.Box(new Vec3(0f, 1.5f, 0f), new Vec2(1f, 0.5f), "crate");
        var chain = AddChain(scene, c => { c.points = [new(-2f, 0f), new(2f, 0f)]; c.range = 3f; });

        scene.Frames(2);

        var v = MeshOf(chain).Vertices.ToArray();
        // An unobstructed one-sided chain has only 4 vertices, so more than 8 shows that rays were
        // cast.
        Assert.True(v.Length > 8, $"only {v.Length} vertices: no rays were cast");
        // The crate spans x from -0.5 to 0.5. Looking only within 0.45 avoids the rays at its
        // edges, where the light may slant past.
        Assert.All(v.Where(p => MathF.Abs(p.X) < 0.45f), p => Assert.True(p.Y <= 1.25f + 1e-4f, $"{p} is lit behind the crate"));
        Assert.Contains(v, p => MathF.Abs(p.X) < 0.45f && MathF.Abs(p.Y - 1.25f) < 1e-4f);
        Assert.Contains(v, p => p.X == -2f && p.Y == 3f);
        Assert.Contains(v, p => p.X == 2f && p.Y == 3f);
        // The crate's shadow, 1 wide and 1.75 deep, widened on each side by half a ray spacing's slant (8 rays per unit).
        Assert.InRange(Area(MeshOf(chain)), 12f - 1.75f - 2f * 0.5f * 0.125f * 1.75f - 1e-3f, 12f - 1.75f);
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_when_something_it_depends_on_changed()
    {
        using var scene = new LightScene();
        var crate = scene.Box(new Vec3(0f, 1.5f, 0f), new Vec2(1f, 0.5f), "crate");
        scene.Box(new Vec3(0f, 30f, 0f), new Vec2(1f, 1f), "far crate");
        var chain = AddChain(scene, c => { c.points = [new(-2f, 0f), new(2f, 0f)]; c.range = 3f; });
        // The first frames build the mesh and let it settle, so that any later change of version
        // comes from the test's own steps.
        scene.Frames(2);
        var mesh = MeshOf(chain);

        int version = mesh.Version;
        scene.Frames(3);
        Assert.Equal(RebuildReasons.None, chain.LastRebuildReasons);
        Assert.Equal(version, mesh.Version);

        // Moved right by half its width, the crate no longer shades the rays just left of the middle.
        static bool LitAt(Mesh m, float x) => m.Vertices.ToArray().Any(p => MathF.Abs(p.X - x) < 1e-4f && p.Y == 3f);
        // At 8 rays per unit one ray starts at x = -0.125. The crate covers it at first, and after
        // the move it spans 0 to 1 and leaves that ray free to reach the full range of 3.
        Assert.False(LitAt(mesh, -0.125f));
        crate.Transform.Position += new Vec3(0.5f, 0f, 0f);
        scene.Frame();
        Assert.Equal(RebuildReasons.ColliderChanged, chain.LastRebuildReasons);
        Assert.True(LitAt(mesh, -0.125f));

        // This crate is 30 units up, far outside the range of 3, so its movement must not cause a
        // rebuild.
        scene.Runtime.Find("far crate")!.Transform.Position += new Vec3(1f, 0f, 0f);
        scene.Frame();
        Assert.Equal(RebuildReasons.None, chain.LastRebuildReasons);

        // The array is changed in place, so the light has to notice different contents and can't
        // rely on a new array reference.
        chain.points[1] = new Vec2(3f, 0f);
        scene.Frame();
        Assert.Equal(RebuildReasons.Settings, chain.LastRebuildReasons);

        chain.Transform.Position += new Vec3(0f, 0.1f, 0f);
        scene.Frame();
        Assert.Equal(RebuildReasons.LightMoved, chain.LastRebuildReasons);

        // A new colour is painted on, without a rebuild.
        version = mesh.Version;
        chain.lightColor = new Rgba(1f, 0f, 0f, 1f);
        scene.Frame();
        Assert.Equal(RebuildReasons.None, chain.LastRebuildReasons);
        Assert.Equal(new Rgba8(255, 0, 0, 255), mesh.Colors[0]);
    }

    /// <summary>
    /// Each row pairs the expected start of the error text with the change that provokes it.
    /// </summary>
    public static TheoryData<string, Action<ChainLight2D>> BadSettings => new()
    {
        { "field 'points' has 1 point(s)", c => c.points = [new(0f, 0f)] },
        { "field 'points' has 0 point(s)", c => c.points = [] },
        { "field 'range' is 0", c => c.range = 0f },
        { "field 'lightDetail' is NaN", c => c.lightDetail = float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_is_an_error_naming_the_field_and_shows_nothing(string expected, Action<ChainLight2D> spoil)
    {
        using var scene = new LightScene();
        var chain = AddChain(scene);
        // A frame with good settings comes first, so there is a lit mesh to lose. After the bad
        // one the mesh must still exist but be empty, not go on showing the old light.
        scene.Frame();

        spoil(chain);
        scene.Frame();

        Assert.Contains(scene.Host.Errors, e => e.Text.Contains("ChainLight2D of 'Chain': " + expected, StringComparison.Ordinal));
        Assert.Equal(0, MeshOf(chain).VertexCount);
    }

    [Fact]
    public void A_scene_file_gives_a_chain_light_its_settings_and_refuses_a_range_below_its_least()
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        const string Scene = "objects:\n  - name: Sill\n    components:\n      - ChainLight2D:\n          points: [[-3, 0], [0, 1], [3, 0]]\n"
            + "          range: 1.5\n          side: Right\n          lightColor: [1, 0.6, 0.2, 1]\n          shadowLayer: [8]\n";

        ScenePlan.Parse(Scene, "sill.yaml", host.Runtime.Resources).Build(host.Runtime);
        host.Frames(2);
        // The value is refused while parsing, before anything is built, so the light already in
        // the host is untouched and its error list stays empty.
        var ex = Assert.Throws<SceneFileException>(() => ScenePlan.Parse(Scene.Replace("range: 1.5", "range: -1"), "sill.yaml", host.Runtime.Resources));

        var chain = host.Runtime.Find("Sill")!.GetComponent<ChainLight2D>()!;
        Assert.Equal([new Vec2(-3f, 0f), new Vec2(0f, 1f), new Vec2(3f, 0f)], chain.points);
        Assert.Equal((1.5f, ChainLightSide.Right, LayerBits.FromLayers(8)), (chain.range, chain.side, chain.shadowLayer));
        Assert.True(MeshOf(chain).VertexCount > 0);
        Assert.Empty(host.Errors);
        Assert.Contains("line 6: field 'range' on ChainLight2D is -1, below its least value 0.001", ex.Message);
    }

    [Fact]
    public void Steady_frames_allocate_nothing_even_while_a_collider_moves_through_the_light()
    {
        using var scene = new LightScene();
        var crate = scene.Box(new Vec3(0f, 1.5f, 0f), new Vec2(1f, 0.5f), "crate");
        scene.Circle2D(new Vec3(2f, 1f, 0f), 0.4f, "barrel");
        var chain = AddChain(scene, c => { c.points = [new(-3f, 0f), new(0f, 0.5f), new(3f, 0f)]; c.range = 3f; c.side = ChainLightSide.Both; });
        // Swings the crate to and fro across the chain's light, one period every 40 frames.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The position follows the frame count: x runs from 0 to 2.5 ten frames into a
                // period, back through 0 at twenty and to -2.5 at thirty.
                crate.Transform.Position = new Vec3(2.5f * MathF.Sin(scene.Runtime.Time.FrameCount * MathF.Tau / 40f), 1.5f, 0f);
                scene.Frame();
            }
        }
        // Two full periods of warm-up let buffers grow to the largest size the movement needs. The
        // measured 40 frames then repeat positions already seen.
        Frames(80);

        // This counter covers the current thread only, so work on other threads doesn't disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the light was still being rebuilt at the end of the measured run, so the zero
        // below isn't the cost of an idle light.
        Assert.Equal(RebuildReasons.ColliderChanged, chain.LastRebuildReasons);
        Assert.Equal(0, allocated);
    }
}
