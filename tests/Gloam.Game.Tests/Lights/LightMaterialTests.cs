/*
 * Runs lights through headless frames to pin down how a material reaches a light's MeshRenderer:
 * from the "RadialLight" resource, or from LightMaterial when the light has its own. Scenes made
 * with install: false leave that resource path empty or let the test register something else
 * there. Results are read after a frame because the hand-over happens in the frame; setting the
 * property only raises a flag.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests.Lights;

public class LightMaterialTests
{
    [Fact]
    public void Missing_default_material_leaves_the_renderer_without_one_and_clears_the_flag()
    {
        using var scene = new LightScene(install: false);
        var light = Light2D.Create(Vec3.Zero, Rgba.White);

        scene.Frame();

        Assert.Null(light.LightMaterial);
        Assert.Null(light.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.False(light.flagMaterialUpdate);
        Assert.Empty(scene.Host.Errors);
    }

    [Fact]
    public void Default_resource_of_the_wrong_kind_fails_the_draw_and_retries_next_frame()
    {
        using var scene = new LightScene(install: false);
        scene.Runtime.Resources.Register("RadialLight", new TextAsset("RadialLight", "not a material"));
        var light = scene.AddLight(Vec3.Zero, l => l.EnableEvents = true);

        scene.Frames(2);

        // Two failed frames give one reported error: the host lists a single entry naming the
        // resource, while the failure count below goes up once per frame.
        Assert.Single(scene.Host.Errors, e => e.Text.Contains("RadialLight"));
        Assert.Equal(2, Runtime.FailureCount(light, "late pass"));
        Assert.True(light.flagMaterialUpdate);
        Assert.False(light.initialized);
    }

    [Fact]
    public void Create_with_a_default_resource_of_the_wrong_kind_makes_nothing()
    {
        using var scene = new LightScene(install: false);
        scene.Runtime.Resources.Register("RadialLight", new TextAsset("RadialLight", "not a material"));
        // Counted after the resource is registered, so a difference can only come from Create. The
        // exception reaches Create's caller, and a half-made object left behind would raise the
        // count.
        int before = scene.Runtime.Objects.Count;

        Assert.Throws<InvalidCastException>(() => Light2D.Create(Vec3.Zero, Rgba.White));
        Assert.Equal(before, scene.Runtime.Objects.Count);
    }

    [Fact]
    public void Own_material_is_handed_to_the_renderer_again_after_a_change()
    {
        using var scene = new LightScene();
        var own = new Material(Shader.Find("Sprite")!);
        var light = scene.AddLight(Vec3.Zero, l => l.LightMaterial = own);
        scene.Frame();
        // The renderer is fetched once and kept, so the second check also shows that the same
        // component gets the new material.
        var renderer = light.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(own, renderer.SharedMaterial);

        var other = new Material(Shader.Find("VertexLit")!);
        light.LightMaterial = other;
        scene.Frame();
        Assert.Same(other, renderer.SharedMaterial);
    }

    [Fact]
    public void Installing_twice_keeps_one_default_material()
    {
        using var scene = new LightScene();
        var first = scene.Runtime.Resources.Load<Material>("RadialLight");

        GameSetup.Install(scene.Runtime);

        // Compared by reference: a second Install that registered a new material, even an
        // identical one, would fail here.
        Assert.Same(first, scene.Runtime.Resources.Load<Material>("RadialLight"));
    }
}
