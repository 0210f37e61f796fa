/*
 * Runs Light2D_EventEmitter through whole frames of a LightScene and checks it from two sides: the
 * events that listeners hear, and the object lists the emitter holds after a frame. EmittingLight
 * builds the lamp and its emitter, ListenAll turns each event into a line in _heard, and Frame or
 * Frames drives the search and the events. Handlers are registered on the Light2D type rather than
 * on one light, so each line carries the light's name. A test calls ListenAll only after creating
 * its scene, and where it does so sets which frames are recorded.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

public class EventEmitterTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _heard = [];

    private void ListenAll()
    {
        // Each pass of the loop has its own t, so a handler keeps the label of the type it was
        // registered for, as in "OnEnter:lamp:a".
        foreach (var t in Enum.GetValues<LightEventListenerType>())
            Light2D.RegisterEventListener(t, (light, obj) => _heard.Add($"{t}:{light.Name}:{obj.Name}"));
    }

    /// <summary>
    /// The radius of 5 is set before setup runs, so setup can override it. A null eventLayer keeps
    /// the emitter's default mask.
    /// </summary>
    private static Light2D EmittingLight(LightScene scene, Action<Light2D>? setup = null, LayerBits? eventLayer = null)
    {
        var light = scene.AddLight(Vec3.Zero, l => { l.LightRadius = 5f; setup?.Invoke(l); }, "lamp");
        var emitter = light.SceneObject.AddComponent<Light2D_EventEmitter>();
        if (eventLayer is { } layers) emitter.eventLayer = layers;
        return light;
    }

    [Fact]
    public void Emitter_requires_a_light_and_finds_it_before_its_first_frame()
    {
        using var scene = new LightScene();
        var obj = new SceneObject("bare");
        // Only the emitter is added by hand, so a Light2D found on the object afterwards came with
        // it.
        var emitter = obj.AddComponent<Light2D_EventEmitter>();

        scene.Frame();

        Assert.Same(obj.GetComponent<Light2D>(), emitter.kLight);
        Assert.Equal(LayerBits.All, emitter.eventLayer);
    }

    /// <summary>
    /// Events follow colliders, not objects. In frame one the first collider enters the object and
    /// the second finds it already known, giving a stay; in frame two both give stays.
    /// </summary>
    [Fact]
    public void Object_with_two_colliders_enters_and_stays_in_its_first_frame_then_stays_twice()
    {
        using var scene = new LightScene();
        EmittingLight(scene);
        var box = scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "pair");
        box.SceneObject.AddComponent<CircleCollider2D>().Radius = 0.3f;
        ListenAll();

        scene.Frame();
        Assert.Equal(["OnEnter:lamp:pair", "OnStay:lamp:pair"], _heard);

        _heard.Clear();
        scene.Frame();
        Assert.Equal(["OnStay:lamp:pair", "OnStay:lamp:pair"], _heard);
    }

    [Fact]
    public void Objects_leaving_the_range_exit_in_the_first_frame_none_of_their_colliders_is_found()
    {
        using var scene = new LightScene();
        var light = EmittingLight(scene);
        var a = scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "a");
        var b = scene.Sphere3D(new Vec3(-3f, 0f, 0f), 0.5f, "b");
        // This frame runs before ListenAll, so the enters it raises stay out of _heard and only
        // the exits are compared.
        scene.Frame();
        ListenAll();

        a.Transform.Position = new Vec3(40f, 0f, 0f);
        b.Transform.Position = new Vec3(-40f, 0f, 0f);
        scene.Frame();

        Assert.Equal(["OnExit:lamp:b", "OnExit:lamp:a"], _heard);
        Assert.Empty(light.SceneObject.GetComponent<Light2D_EventEmitter>()!.identifiedObjects);
    }

    /// <summary>
    /// Columns are useEvents, lightOn and the events expected over two frames. One collider gives
    /// an enter in the first and a stay in the second; the first two rows differ only in lightOn
    /// and expect the same.
    /// </summary>
    public static TheoryData<bool, bool, string[]> LightStates => new()
    {
        { false, true, ["OnEnter:lamp:a", "OnStay:lamp:a"] },
        { false, false, ["OnEnter:lamp:a", "OnStay:lamp:a"] },
        // With the light's own events on, listeners hear both kinds for the same object, the emitter's first.
        { true, true, ["OnEnter:lamp:a", "OnEnter:lamp:a", "OnStay:lamp:a", "OnStay:lamp:a"] },
    };

    [Theory]
    [MemberData(nameof(LightStates))]
    public void Emitter_raises_whatever_the_light_shows_or_reports(bool useEvents, bool lightOn, string[] expected)
    {
        using var scene = new LightScene();
        var light = EmittingLight(scene, l => l.EnableEvents = useEvents);
        scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "a");
        light.LightEnabled = lightOn;
        ListenAll();

        scene.Frames(2);

        Assert.Equal(expected, _heard);
    }

    [Fact]
    public void Emitter_of_a_radial_light_searches_its_square()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(new Vec3(10f, 0f, 0f), l => l.LightRadius = 2f, "lamp");
        var emitter = light.SceneObject.AddComponent<Light2D_EventEmitter>();
        // The box centre is about 2.69 from the light, outside a circle of radius 2 but inside the
        // square x 8 to 12, y −2 to 2. The other box starts at x 12.05, just past that square.
        scene.Box(new Vec3(11.9f, 1.9f, 0f), new Vec2(0.1f, 0.1f), "in");
        scene.Box(new Vec3(12.1f, -2.1f, 0f), new Vec2(0.1f, 0.1f), "out");

        scene.Frame();

        Assert.Equal(["in"], emitter.unidentifiedObjects.Select(o => o.Name).ToArray());
        Assert.Equal(1, emitter.objs.totalColliders);
    }

    /// <summary>
    /// Each mask gets one collider of either kind, so swapping the masks or using one for both
    /// would change the list.
    /// </summary>
    [Fact]
    public void Directional_emitter_takes_3D_colliders_by_shadow_layer_and_2D_ones_by_event_layer()
    {
        using var scene = new LightScene();
        var light = EmittingLight(scene, l =>
        {
            l.LightType = LightTypeSetting.Directional;
            l.ShadowLayer = LayerBits.FromLayers(4);
        }, eventLayer: LayerBits.FromLayers(5));
        scene.Sphere3D(new Vec3(1f, 0f, 0f), 0.5f, "3d on shadow layer", layer: 4);
        scene.Box(new Vec3(2f, 0f, 0f), Vec2.One, "2d on shadow layer", layer: 4);
        scene.Box(new Vec3(-2f, 0f, 0f), Vec2.One, "2d on event layer", layer: 5);
        scene.Sphere3D(new Vec3(-1f, 0f, 0f), 0.5f, "3d on event layer", layer: 5);

        scene.Frame();

        var emitter = light.SceneObject.GetComponent<Light2D_EventEmitter>()!;
        Assert.Equal(["3d on shadow layer", "2d on event layer"], emitter.unidentifiedObjects.Select(o => o.Name).ToArray());
    }

    [Fact]
    public void Directional_emitter_rectangle_is_twice_the_beam_and_turns_with_the_light()
    {
        using var scene = new LightScene();
        var light = EmittingLight(scene, l =>
        {
            l.LightType = LightTypeSetting.Directional;
            l.LightBeamSize = 2f;
            l.LightBeamRange = 1f;
        });
        light.Transform.Rotation = Quat.Euler(0f, 0f, 90f);
        // Unturned the rectangle spans x ±2, y ±1; turned by 90° it spans x ±1, y ±2.
        scene.Box(new Vec3(0f, 1.9f, 0f), new Vec2(0.1f, 0.1f), "turned in");
        scene.Box(new Vec3(1.9f, 0f, 0f), new Vec2(0.1f, 0.1f), "turned out");

        scene.Frame();

        var emitter = light.SceneObject.GetComponent<Light2D_EventEmitter>()!;
        Assert.Equal(["turned in"], emitter.unidentifiedObjects.Select(o => o.Name).ToArray());
    }

    [Fact]
    public void Emitter_gathers_but_raises_nothing_in_edit_mode()
    {
        using var scene = new LightScene(playing: false);
        var light = EmittingLight(scene);
        scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "a");
        ListenAll();

        // Two frames still leave a single entry in unidentifiedObjects, so gathering does not pile
        // up across frames.
        scene.Frames(2);

        var emitter = light.SceneObject.GetComponent<Light2D_EventEmitter>()!;
        Assert.Empty(_heard);
        Assert.Single(emitter.unidentifiedObjects);
        Assert.Empty(emitter.identifiedObjects);
    }
}
