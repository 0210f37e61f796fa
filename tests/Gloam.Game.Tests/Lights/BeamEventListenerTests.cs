/*
 * Checks how beam listeners are registered, removed and called on `Light2D`, apart from any ray
 * casting. Listeners belong to the class and not to one light, so tests register them statically
 * and raise events by hand with `TriggerBeamEvent`. Each listener made by `Recorder` appends its
 * own name, the light's and the object's to `_heard`, which the assertions compare in order.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

public class BeamEventListenerTests
{
    private readonly List<string> _heard = [];

    /// <summary>
    /// Each call returns a new delegate with its own captured name, and two such delegates are
    /// never equal. To unregister a listener, a test must keep the instance it registered.
    /// </summary>
    private Light2DEvent Recorder(string name) => (light, obj) => _heard.Add($"{name}:{light.Name}:{obj.Name}");

    [Theory]
    [InlineData(LightEventListenerType.OnEnter)]
    [InlineData(LightEventListenerType.OnStay)]
    [InlineData(LightEventListenerType.OnExit)]
    public void Registered_listener_hears_only_its_event(LightEventListenerType type)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, name: "lamp");
        var o = new SceneObject("box");
        Light2D.RegisterEventListener(type, Recorder("a"));

        // Raises every type in turn, so a listener filed under the wrong type would show up as a
        // missing or extra entry.
        foreach (var t in Enum.GetValues<LightEventListenerType>()) light.TriggerBeamEvent(t, o);

        Assert.Equal(["a:lamp:box"], _heard);
    }

    [Fact]
    public void Listener_registered_twice_is_called_twice_until_unregistered_once()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, name: "lamp");
        var o = new SceneObject("box");
        var listener = Recorder("a");
        Light2D.RegisterEventListener(LightEventListenerType.OnStay, listener);
        Light2D.RegisterEventListener(LightEventListenerType.OnStay, listener);

        light.TriggerBeamEvent(LightEventListenerType.OnStay, o);
        Assert.Equal(2, _heard.Count);

        // One removal takes away one of the two registrations. The second call passes a delegate
        // that was never registered and must change nothing, so the next raise adds one entry: 2 +
        // 1 = 3.
        Light2D.UnregisterEventListener(LightEventListenerType.OnStay, listener);
        Light2D.UnregisterEventListener(LightEventListenerType.OnStay, Recorder("never registered"));
        light.TriggerBeamEvent(LightEventListenerType.OnStay, o);
        Assert.Equal(3, _heard.Count);
    }

    [Fact]
    public void Types_outside_the_enumeration_do_nothing()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, name: "lamp");
        var o = new SceneObject("box");
        // Neither 3 nor 7 is a member of the enumeration: registering under the first and raising
        // the second must both be ignored without throwing. The recorder "x" is therefore never
        // heard.
        Light2D.RegisterEventListener((LightEventListenerType)3, Recorder("x"));
        // Subscribing through the event is equivalent to registering for `OnEnter`, as the raise
        // below shows.
        Light2D.OnBeamEnter += Recorder("a");

        light.TriggerBeamEvent((LightEventListenerType)7, o);
        light.TriggerBeamEvent(LightEventListenerType.OnEnter, o);

        Assert.Equal(["a:lamp:box"], _heard);
    }

    [Fact]
    public void A_raise_keeps_the_listeners_it_started_with()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, name: "lamp");
        var o = new SceneObject("box");
        Light2DEvent second = Recorder("second");
        Light2DEvent added = Recorder("added");
        // Changes the listener list while it is being called. The running raise still reaches
        // `second`, just removed, and doesn't reach `added`, just registered; both changes count
        // from the next raise.
        Light2DEvent first = (l, obj) =>
        {
            _heard.Add("first");
            Light2D.UnregisterEventListener(LightEventListenerType.OnExit, second);
            Light2D.RegisterEventListener(LightEventListenerType.OnExit, added);
        };
        Light2D.RegisterEventListener(LightEventListenerType.OnExit, first);
        Light2D.RegisterEventListener(LightEventListenerType.OnExit, second);

        light.TriggerBeamEvent(LightEventListenerType.OnExit, o);
        Assert.Equal(["first", "second:lamp:box"], _heard);

        _heard.Clear();
        // `first` is removed so that the second raise doesn't edit the list again. Only `added` is
        // left to answer.
        Light2D.UnregisterEventListener(LightEventListenerType.OnExit, first);
        light.TriggerBeamEvent(LightEventListenerType.OnExit, o);
        Assert.Equal(["added:lamp:box"], _heard);
    }

    [Fact]
    public void Triggering_exit_for_an_object_never_in_the_beam_raises_it_and_changes_no_list()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.EnableEvents = true, name: "lamp");
        scene.Frame();
        Light2D.RegisterEventListener(LightEventListenerType.OnExit, Recorder("exit"));

        // Raising an event by hand only calls listeners. The light's own record of objects in its
        // beam is kept by its drawing, so both lists stay empty.
        light.TriggerBeamEvent(LightEventListenerType.OnExit, new SceneObject("stranger"));

        Assert.Equal(["exit:lamp:stranger"], _heard);
        Assert.Empty(light.identifiedObjects);
        Assert.Empty(light.unidentifiedObjects);
    }
}
