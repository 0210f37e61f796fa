/*
 * Checks how a component on one object recolours that object as beam events are raised on a light.
 * Each test builds its own headless scene with two identically tinted objects, raises events
 * directly through the light instead of moving anything into a beam, then reads the watched
 * object's material colour and the log. The log is cleared just before the events, so the compared
 * lines come from them alone.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Samples;

public class FovScriptTests
{
    private static readonly Rgba Own = new(0.2f, 0.6f, 0.3f, 1f);

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the scene and its camera exist
        /// before any object is made.
        /// </summary>
        public readonly SampleScene Scene = new(deltaTime: 0.1f);
        public readonly SceneObject Target;
        public readonly SceneObject Other;
        public readonly FOVScript_Qel Fov;
        public readonly Light2D Light;

        public Fixture()
        {
            Target = SampleObjects.Tinted("watched", Own);
            Other = SampleObjects.Tinted("bystander", Own);
            Fov = Target.AddComponent<FOVScript_Qel>();
            Light = Light2D.Create(new Vec3(20f, 0f, 0f), Rgba.White, 1f);
            Scene.Frame(); // start: registers and remembers the colour
        }

        public Rgba Colour => Target.GetComponent<MeshRenderer>()!.Material!.Color;
        public void Raise(LightEventListenerType type, SceneObject o) => Light.TriggerBeamEvent(type, o);
        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Fov_turns_blue_on_enter_reddens_while_inside_and_restores_on_exit()
    {
        using var f = new Fixture();
        f.Scene.Host.LogLines.Clear();

        f.Raise(LightEventListenerType.OnEnter, f.Target);
        Assert.Equal(new Rgba(0f, 0f, 1f, 1f), f.Colour);

        f.Raise(LightEventListenerType.OnStay, f.Target);
        // 0.1 s × 0.5 = 5 % of the way from blue to red.
        Rgba c = f.Colour;
        Assert.Equal(0.05f, c.R, 1e-5f);
        Assert.Equal(0.95f, c.B, 1e-5f);
        f.Raise(LightEventListenerType.OnStay, f.Target);
        // The second step covers 5 % of what is left: 0.05 + 0.05 × 0.95 = 0.0975.
        Assert.Equal(0.0975f, f.Colour.R, 1e-5f);

        f.Raise(LightEventListenerType.OnExit, f.Target);
        Assert.Equal(Own, f.Colour);

        Assert.Equal(["Object Entered Light", "Object Inside Light", "Object Inside Light", "Object Exited Light"], f.Scene.Lines());
    }

    [Theory]
    [InlineData(LightEventListenerType.OnEnter)]
    [InlineData(LightEventListenerType.OnStay)]
    [InlineData(LightEventListenerType.OnExit)]
    public void Fov_ignores_events_about_other_objects(LightEventListenerType type)
    {
        using var f = new Fixture();
        f.Scene.Host.LogLines.Clear();

        // Both objects start with the same colour, so the check rests on which object the event
        // names.
        f.Raise(type, f.Other);

        Assert.Equal(Own, f.Colour);
        Assert.Empty(f.Scene.Lines());
    }

    [Fact]
    public void Fov_hears_nothing_once_disabled_even_after_being_enabled_again()
    {
        using var f = new Fixture();
        f.Fov.Enabled = false;
        f.Fov.Enabled = true;
        // The extra frame gives the component a chance to register again before the event is
        // raised.
        f.Scene.Frame();
        f.Scene.Host.LogLines.Clear();

        f.Raise(LightEventListenerType.OnEnter, f.Target);

        Assert.Equal(Own, f.Colour);
        Assert.Empty(f.Scene.Lines());
    }
}
