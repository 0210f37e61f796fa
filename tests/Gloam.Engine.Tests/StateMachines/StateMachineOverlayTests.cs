/*
 * Tests the overlay that lists running state machines on screen, and the debug switch that logs
 * their transitions. LevelMachine supplies a fresh machine on its own headless host. The tests
 * then switch the overlay by key or property, run frames so it can draw, and read the drawn labels
 * or the host's log.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.StateMachines;
using Gloam.Engine.UI;
using static Gloam.Engine.Tests.StateMachines.MachineFixture;

namespace Gloam.Engine.Tests.StateMachines;

public class StateMachineOverlayTests
{
    private static MachineFixture LevelMachine()
    {
        var def = new StateMachineDefinition { Name = "Level" }.AddEvent("GO").AddBool("lit", true).AddVariable("timeLeft", FsmVariableType.Float, 12.5f);
        def.AddState("Intro").AddAction(N("i")).On("GO", "Playing");
        def.AddState("Playing").AddAction(N("p"));
        return new MachineFixture(def, "Flow");
    }

    [Fact]
    public void F4_shows_each_machine_s_state_time_last_event_and_variables_and_hides_them_again()
    {
        var f = LevelMachine();
        var gui = new GuiTestDriver(f.Host);
        f.Frames(2);
        // The drawer object does not exist until the overlay is switched on.
        Assert.Null(f.Host.Runtime.Find(StateMachineOverlay.DrawerName));

        f.Frame(i => i.SetKey(Key.F4, true));
        // Sent between key down and key up, so Playing is entered outside a frame with its time at
        // zero.
        f.Machine.SendEvent("GO");
        f.Frame(i => i.SetKey(Key.F4, false));
        f.Host.Frames(6);   // past the overlay's refresh time

        var overlay = StateMachineOverlay.Of(f.Host.Runtime);
        Assert.True(overlay.Visible);
        // Seven frames of 1/60 s have passed since GO, about 0.117 s, which is shown as 0.1.
        Assert.Contains(gui.Controls, c => c.Kind == GuiControlKind.Label && c.Text == "Level: Playing  0.1 s   last event: GO");
        // Floats are written with two decimals, so 12.5 reads 12.50.
        Assert.Contains(gui.Controls, c => c.Kind == GuiControlKind.Label && c.Text!.Contains("lit = True   timeLeft = 12.50"));

        f.Host.PressKey(Key.F4);
        // One more frame is drawn with the overlay off, so that its labels are gone from the
        // controls.
        f.Frame();
        Assert.False(overlay.Visible);
        Assert.DoesNotContain(gui.Controls, c => c.Text is not null && c.Text.StartsWith("Level:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_overlay_lists_enabled_machines_only_and_keeps_its_switch_across_a_scene_clear()
    {
        var f = LevelMachine();
        f.Frame();
        var overlay = StateMachineOverlay.Of(f.Host.Runtime);
        Assert.Same(f.Machine, Assert.Single(overlay.Machines));
        overlay.Visible = true;

        f.Machine.Enabled = false;
        // A disabled machine leaves the list at once, without a frame in between.
        Assert.Empty(overlay.Machines);
        f.Host.Runtime.Clear();
        f.Frame();

        // The overlay is fetched anew, to show that the runtime still hands out one that is
        // switched on. Its drawer is there again one frame after Clear emptied the scene.
        Assert.True(StateMachineOverlay.Of(f.Host.Runtime).Visible);
        Assert.NotNull(f.Host.Runtime.Find(StateMachineOverlay.DrawerName));
    }

    [Fact]
    public void With_its_debug_switch_a_machine_logs_each_transition_and_without_it_none()
    {
        var f = LevelMachine();
        f.Frame();
        f.Machine.SendEvent("GO");
        Assert.DoesNotContain(f.Host.Lines(), l => l.Contains("->"));

        // A second fixture has its own host and log, so the two halves cannot mix.
        var g = LevelMachine();
        g.Frame();
        g.Machine.Debug = true;
        g.Machine.SendEvent("GO");
        Assert.Contains("Level: Intro -> Playing on GO", g.Host.Lines());
    }
}
