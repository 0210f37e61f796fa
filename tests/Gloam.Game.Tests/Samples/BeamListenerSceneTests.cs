/*
 * Runs the sample listeners against lights that find the colliders themselves, where no test
 * raises a beam event by hand. Each test places a tinted box with a collider, adds the listener,
 * steps frames with the lights in reach, then moves the lights 40 units out to cause the exits.
 * Results are read from the scene's log, the recorded sounds, the material and the lights that
 * exist afterwards.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Samples;

/// <summary>The listeners under real lights shining on colliders.</summary>
public class BeamListenerSceneTests
{
    private static readonly Rgba Own = new(0.2f, 0.6f, 0.3f, 1f);

    [Fact]
    public void Fov_logs_inside_once_in_every_frame_the_light_is_drawn_over_it()
    {
        using var scene = new SampleScene(deltaTime: 0.05f);
        var box = SampleObjects.Tinted("box", Own, new Vec3(2f, 0f, 0f));
        box.AddComponent<BoxCollider2D>().Size = new Vec2(1f, 1f);
        box.AddComponent<FOVScript_Qel>();
        var light = Light2D.Create(Vec3.Zero, Rgba.White, 4f, 360, LightDetailSetting.Rays_100, true);

        scene.Frames(6);
        light.Transform.Position = new Vec3(40f, 0f, 0f); // out of reach, and out of view after this frame
        scene.Frames(3);

        // Comparing the whole list also checks what is absent: over the three frames after the
        // move there is one exit and no repeat.
        Assert.Equal(["Object Entered Light", "Object Inside Light", "Object Inside Light", "Object Inside Light",
            "Object Inside Light", "Object Inside Light", "Object Exited Light"], scene.Lines());
    }

    [Fact]
    public void EventSample_sums_two_real_beams_and_flashes_once_per_light_leaving_it_white()
    {
        using var scene = new SampleScene(deltaTime: 0.05f);
        var box = SampleObjects.Tinted("box", Rgba.Black, new Vec3(0f, 0f, 0f));
        box.AddComponent<BoxCollider2D>().Size = new Vec2(1f, 1f);
        var sample = box.AddComponent<EventSample_Qel>();
        sample.hitSound = AudioClip.CreateTone("hit", 660f, 0.1f);
        var left = Light2D.Create(new Vec3(-2f, 0f, 0f), new Rgba(0.7f, 0.6f, 0.5f, 1f), 4f, 360, LightDetailSetting.Rays_100, true);
        var right = Light2D.Create(new Vec3(2f, 0f, 0f), new Rgba(0.5f, 0.6f, 0.7f, 1f), 4f, 360, LightDetailSetting.Rays_100, true);

        scene.Frames(30);

        Rgba c = sample.c;
        // Black plus both lights: red 0.7 + 0.5, green 0.6 + 0.6 and blue 0.5 + 0.7 all make 1.2,
        // and the three alphas of 1 make 3.
        foreach (float channel in new[] { c.R, c.G, c.B }) Assert.Equal(1.2f, channel, 1e-5f);
        Assert.Equal(3f, c.A, 1e-5f);
        Assert.Equal(2, ((RecordingAudioBackend)scene.Runtime.Audio).Played.Count);
        Rgba m = box.GetComponent<MeshRenderer>()!.Material!.Color;
        // The material has to be near white before the lights leave, or the exits below would
        // cause no flash.
        Assert.True(m.R > 1.1f && m.G > 1.1f && m.B > 1.1f, $"material {m}");

        left.Transform.Position = new Vec3(-40f, 0f, 0f);
        right.Transform.Position = new Vec3(40f, 0f, 0f);
        scene.Frame();

        var flashes = scene.Runtime.FindObjectsOfType<Light2D>().FindAll(l => l != left && l != right);
        Assert.Equal(2, flashes.Count);
        Assert.All(flashes, f => Assert.False(f.EnableEvents));
        // Five frames of 0.05 s outlast the 0.2 s a flash lives.
        scene.Frames(5); // 0.25 s
        Assert.All(flashes, f => Assert.False(f.Exists()));
        Assert.Empty(scene.Host.Errors);
    }
}
