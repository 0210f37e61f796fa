/*
 * Runs real frames with a light at the origin and checks which enter, stay and exit events its
 * rays raise. Drawing the light compares what the rays hit with `identifiedObjects`, the list
 * carried over from earlier draws, and that list decides which event an object gets. Tests
 * therefore often run a frame first to fill the list, and call `Listen` only afterwards so the
 * setup's own events go unheard. `_heard` holds "event:object" entries in the order they were
 * raised.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

/// <summary>Beam events of a light with events on, radius 5 at the origin, and boxes that move in and out of its rays.</summary>
public class BeamEventTests
{
    private readonly List<string> _heard = [];

    private void Listen(params LightEventListenerType[] types)
    {
        foreach (var t in types)
            Light2D.RegisterEventListener(t, (light, obj) => _heard.Add($"{t}:{obj.Name}"));
    }

    private static readonly LightEventListenerType[] All = [LightEventListenerType.OnEnter, LightEventListenerType.OnStay, LightEventListenerType.OnExit];

    private static Light2D EventLight(LightScene scene) => scene.AddLight(Vec3.Zero, l => { l.LightRadius = 5f; l.EnableEvents = true; }, "lamp");

    /// <summary>
    /// Eight times the light's radius, so a box moved here is out of reach.
    /// </summary>
    private static readonly Vec3 Away = new(40f, 0f, 0f);

    [Fact]
    public void Object_enters_then_stays_in_every_drawn_frame_without_rebuilds()
    {
        using var scene = new LightScene();
        EventLight(scene);
        scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "a");
        Listen(All);

        scene.Frame();
        // The draw in which an object enters raises no stay for it; that starts with the next
        // draw.
        Assert.Equal(["OnEnter:a"], _heard);

        _heard.Clear();
        scene.Frames(2);
        // No light was rebuilt, yet each of the two frames raised a stay, so stay events don't
        // depend on a rebuild.
        Assert.Equal(0, Light2D.TotalLightsUpdated);
        Assert.Equal(["OnStay:a", "OnStay:a"], _heard);
    }

    [Fact]
    public void Two_objects_leaving_in_one_rebuild_both_exit_in_that_draw()
    {
        using var scene = new LightScene();
        var light = EventLight(scene);
        var a = scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "a");
        var b = scene.Box(new Vec3(-3f, 0f, 0f), Vec2.One, "b");
        var c = scene.Box(new Vec3(0f, 3f, 0f), Vec2.One, "c");
        scene.Frame();
        // Exits are expected in the list's order, which the test doesn't assume but reads before
        // the boxes move. "c" is left out because it stays.
        var order = light.identifiedObjects.Select(o => o.Name).Where(n => n != "c").ToArray();
        Listen(All);

        a.Transform.Position = Away;
        b.Transform.Position = Away;
        scene.Frame();

        // Stays come before exits within a draw.
        Assert.Equal(["OnStay:c", .. order.Select(n => "OnExit:" + n)], _heard);
        Assert.Equal([c.SceneObject], light.identifiedObjects);
    }

    [Fact]
    public void Listener_registered_later_hears_stay_for_objects_already_inside()
    {
        using var scene = new LightScene();
        var light = EventLight(scene);
        scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "a");
        scene.Frame();
        Assert.Single(light.identifiedObjects);

        Listen(All);
        scene.Frame();

        Assert.Equal(["OnStay:a"], _heard);
    }

    [Fact]
    public void Object_hit_by_2D_and_3D_rays_raises_one_event_per_draw()
    {
        using var scene = new LightScene();
        EventLight(scene);
        var box = scene.Box(new Vec3(3f, 0f, 0f), new Vec2(1f, 2f), "a");
        // The second collider sits on the same object, so both kinds of ray hit it. Events are
        // counted per object, not per collider.
        box.SceneObject.AddComponent<BoxCollider3D>().Size = new Vec3(1f, 2f, 1f);
        Listen(All);

        scene.Frames(2);

        Assert.Equal(["OnEnter:a", "OnStay:a"], _heard);
    }

    [Fact]
    public void Object_in_range_that_no_ray_hits_raises_nothing()
    {
        using var scene = new LightScene();
        var light = EventLight(scene);
        // In the gathering square, beyond the reach of the rays.
        scene.Box(new Vec3(4.8f, 4.8f, 0f), new Vec2(0.2f, 0.2f), "corner");
        Listen(All);

        scene.Frame();

        // The box was gathered as a candidate, so the silence isn't for want of a collider. Its
        // nearest corner, (4.7, 4.7), is about 6.65 from the light, beyond the radius of 5.
        Assert.Equal(1, light.objs.totalColliders);
        Assert.Empty(_heard);
    }

    [Fact]
    public void Invisible_light_raises_nothing_and_resumes_from_its_lists()
    {
        // The scene is made without its own camera, so that the one added below is the only view
        // and moving it hides the light.
        using var scene = new LightScene(camera: false);
        var cam = scene.AddCamera(new Vec3(0f, 0f, -10f));
        var light = EventLight(scene);
        var a = scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "a");
        scene.Frames(2);
        Listen(All);

        cam.Transform.Position = new Vec3(500f, 0f, -10f);
        scene.Frame(); // the renderer was still seen in the previous frame's render
        _heard.Clear();
        // The box leaves while the light is unseen. Nothing is raised and the list keeps the box,
        // so its exit comes only once the light is drawn again.
        a.Transform.Position = Away;
        scene.Frames(2);
        Assert.Empty(_heard);
        Assert.Single(light.identifiedObjects);

        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        scene.Frames(2);
        Assert.Equal(["OnExit:a"], _heard);
    }

    [Fact]
    public void Destroying_a_running_light_lets_every_identified_object_exit()
    {
        using var scene = new LightScene();
        var light = EventLight(scene);
        scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "a");
        scene.Frame();
        Listen(LightEventListenerType.OnExit);

        // The exit is raised as the light is torn down, without the box having moved.
        EngineObject.Destroy(light.SceneObject);
        scene.Frame();

        Assert.Equal(["OnExit:a"], _heard);
        Assert.Empty(light.identifiedObjects);
    }

    [Fact]
    public void Failing_listener_ends_the_draw_and_the_next_draw_goes_on_from_the_lists()
    {
        using var scene = new LightScene();
        var light = EventLight(scene);
        scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "a");
        bool fail = true;
        Light2D.OnBeamEnter += (l, o) => { if (fail) throw new InvalidOperationException("listener broke"); };
        Listen(LightEventListenerType.OnStay);

        scene.Frame();
        // The host catches the listener's exception and logs it, so the frame itself doesn't
        // throw.
        Assert.Single(scene.Host.Errors);
        Assert.False(light.initialized);

        fail = false;
        scene.Frame();
        // The box was listed before the listener threw, so the next draw raises a stay and not a
        // second enter.
        Assert.Equal(["OnStay:a"], _heard);
    }
}
