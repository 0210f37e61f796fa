using System.Runtime.InteropServices;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

/// <summary>
/// The mesh builder on its own. A light builds alternately into two sets of buffers (its own and a worker's), so every
/// build lands in buffers that still hold an older build, often of another light's shape.
/// </summary>
public class LightMeshBuilderTests
{
    public static TheoryData<LightTypeSetting, LightTypeSetting> Kinds
    {
        get
        {
            var kinds = new TheoryData<LightTypeSetting, LightTypeSetting>();
            foreach (var before in Enum.GetValues<LightTypeSetting>())
                foreach (var kind in Enum.GetValues<LightTypeSetting>())
                    kinds.Add(before, kind);
            return kinds;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Buffers_that_held_another_build_end_with_the_mesh_fresh_buffers_get(LightTypeSetting before, LightTypeSetting kind)
    {
        using var scene = new LightScene();
        scene.Box(new Vec3(1.5f, -1f, 0f), new Vec2(0.5f, 0.5f), "crate");
        scene.Circle2D(new Vec3(-1.5f, 1f, 0f), 0.4f, "barrel");
        scene.Box3D(new Vec3(0.5f, 1.5f, 0f), new Vec3(0.5f, 0.5f, 2f), "pillar");
        var light = scene.AddLight(Vec3.Zero, l =>
        {
            l.LightType = kind;
            l.LightRadius = 3f;
            l.LightConeAngle = 200f;
            l.LightBeamSize = 4f;
            l.LightBeamRange = 5f;
            l.EnableEvents = true;
        });
        // A bigger, finer light of the other kind, so its build leaves more in every list than this one fills.
        var other = scene.AddLight(new Vec3(0.5f, 0.5f, 0f), l =>
        {
            l.LightType = before;
            l.LightRadius = 4f;
            l.LightDetail = LightDetailSetting.Rays_1000;
            l.LightBeamSize = 6f;
            l.LightBeamRange = 7f;
            l.EnableEvents = true;
        });
        scene.Frames(2);
        var rays = new LightRayCaster(scene.Runtime.Physics2D, scene.Runtime.Physics3D);
        var inputs = light.BuildInputs();

        var fresh = new LightMeshBuffers();
        new LightMeshBuilder(in inputs, rays, fresh).Build();
        var used = new LightMeshBuffers();
        new LightMeshBuilder(other.BuildInputs(), rays, used).Build();
        new LightMeshBuilder(in inputs, rays, used).Build();

        Assert.NotEmpty(fresh.Hits);
        Assert.Equal(Bits(fresh.Vertices), Bits(used.Vertices));
        Assert.Equal(fresh.Triangles, used.Triangles);
        Assert.Equal(Bits(fresh.Uvs), Bits(used.Uvs));
        Assert.Equal(fresh.Colors, used.Colors);
        Assert.Equal(Bits(fresh.Normals), Bits(used.Normals));
        Assert.Equal(fresh.Hits, used.Hits);
    }

    // The vectors' own equality allows for rounding.
    private static byte[] Bits<T>(List<T> list) where T : unmanaged => MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(list)).ToArray();
}
