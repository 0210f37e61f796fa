/*
 * Edits compound settings through the inspector's own controls and checks the components behind
 * them. Reveal scrolls a control into view, Click, Drag and Pick act on it, and Apply turns the
 * name of an edit into those actions. State writes the touched values as one text, so before,
 * after, undo, redo and reload are compared as strings. Reloading means building a second fixture
 * from the text of the file the first one saved.
 */
using System.Globalization;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Effects;
using Gloam.Game.Lights;

namespace Gloam.Desktop.Tests;

/// <summary>The settings made of parts (ranges, colour ranges, gradients, masks, lists) and removing a component, edited through the GUI.</summary>
public sealed class InspectorPartsTests
{
    /// <summary>
    /// The blank first line puts a line break between LightScene's text and Fire, and the two-space
    /// indentation makes these objects go on with the same list. Smoke is left without bursts for
    /// the empty-list test, and Board refers to Fire by name.
    /// </summary>
    private const string Scene = EditorFixture.LightScene + """

          - name: Fire
            components:
              - ParticleSystem:
                  main: { startSize: [0.5, 1], startColor: [[1, 0, 0, 1], [0, 0, 1, 1]] }
                  emission: { bursts: [{ time: 0, count: 5 }, { time: 1, count: 7 }] }
                  overLifetime:
                    color: [[0, [1, 1, 1, 1]], [1, [1, 0, 0, 0]]]
                    size: [[0, 1], [1, 0.5]]
          - name: Smoke
            components:
              - ParticleSystem: { emission: { rateOverTime: 3 } }
          - name: Board
            components:
              - ParticleScaler: { particles: [Fire] }
        """;

    /// <summary>
    /// Rounds to three decimals at most, so an edit has to change a value by more than that
    /// rounding hides to be seen in State.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static string F(Rgba c) => $"({F(c.R)} {F(c.G)} {F(c.B)} {F(c.A)})";

    /// <summary>Every value the edits below touch, as one text: compared before, after, after undo and redo, and after a save and reload.</summary>
    private static string State(EditorFixture f)
    {
        // A new case in Edits needs its value written here, or its before and after texts come out
        // equal and the test fails.
        var fire = f.Object("Fire").GetComponent<ParticleSystem>()!;
        var parts = new List<string>
        {
            $"size {F(fire.main.startSize.Min)}..{F(fire.main.startSize.Max)}",
            $"start {F(fire.main.startColor.Min)}..{F(fire.main.startColor.Max)}",
            "bursts " + string.Join(",", fire.emission.bursts.Select(b => $"{F(b.time)}x{b.count}")),
        };
        var g = fire.overLifetime.color;
        parts.Add("gradient " + (g is null ? "none" : string.Join(",", Enumerable.Range(0, g.KeyCount).Select(i => $"{F(g.Key(i).Time)}{F(g.Key(i).Color)}"))));
        var curve = fire.overLifetime.size!;
        parts.Add("curve " + string.Join(",", Enumerable.Range(0, curve.KeyCount).Select(i => $"{F(curve.Key(i).Time)}:{F(curve.Key(i).Value)}")));
        parts.Add("shadow " + f.Object("Lamp").GetComponent<Light2D>()!.ShadowLayer.Value.ToString("X", CultureInfo.InvariantCulture));
        // An entry that refers to nothing is written as "none", so adding an empty one still
        // changes the text.
        parts.Add("particles " + string.Join(",", f.Object("Board").GetComponent<ParticleScaler>()!.particles.Select(p => p.Exists() ? p.Name : "none")));
        parts.Add("block " + string.Join(",", f.Object("Block").Components.Select(c => c.GetType().Name)));
        return string.Join("; ", parts);
    }

    /// <summary>Scrolls the inspector until the control is inside it, and gives it.</summary>
    private static GuiControlInfo Reveal(EditorFixture f, string name, GuiControlKind kind)
    {
        // Each try draws a frame, looks for the control and scrolls one notch if its centre is not
        // within the panel, less 30 pixels at the top and 10 at the bottom. After 40 tries it
        // throws with a description of the controls.
        var panel = f.Editor.Inspector.Rect;
        for (int tries = 0; tries < 40; tries++)
        {
            f.Driver.Frame();
            var found = f.Driver.Controls.Where(c => c.Text == name && c.Kind == kind).ToList();
            // The test on X leaves out controls to the left of the panel that have the same text
            // and kind.
            var inside = found.Where(c => c.Rect.Center.X > panel.X && c.Rect.Center.Y > panel.Y + 30f && c.Rect.Center.Y < panel.YMax - 10f).ToList();
            if (inside.Count > 0) return inside[0];
            // Scrolls up only when the first match lies above the usable area. With no match at
            // all it goes down.
            bool above = found.Count > 0 && found[0].Rect.Center.Y <= panel.Y + 30f;
            // The pointer is put over the panel in the same frame as the wheel moves, so that the
            // scroll goes to the inspector.
            f.Host.Frame(i => { i.SetMousePosition(f.Runtime.Screen.FromWindow(new Vec2(panel.X + 100f, panel.Y + 200f))); i.AddScroll(above ? 2f : -2f); });
        }
        throw new InvalidOperationException($"no {kind} '{name}' in the inspector: {f.Driver.Describe()}");
    }

    private static void Click(EditorFixture f, string name, GuiControlKind kind = GuiControlKind.Button) => f.Driver.ClickAt(Reveal(f, name, kind).Rect.Center);

    /// <summary>
    /// Presses at the field's centre and moves sideways in four steps; negative pixels lower the
    /// number.
    /// </summary>
    private static void Drag(EditorFixture f, string name, float pixels)
    {
        var c = Reveal(f, name, GuiControlKind.NumberField).Rect.Center;
        f.Driver.Drag(c, c + new Vec2(pixels, 0f), steps: 4);
    }

    /// <summary>The popup's entry of that text: the last control so named, after the hierarchy's rows.</summary>
    private static void Pick(EditorFixture f, string text)
        => f.Driver.ClickAt(f.Driver.Controls.Last(c => c.Text == text && c.Kind == GuiControlKind.Button).Rect.Center);

    /// <summary>
    /// Each name must have a case in Apply. One without a case selects Fire, edits nothing, and
    /// fails where before and after must differ.
    /// </summary>
    public static TheoryData<string> Edits => new()
    {
        "range", "colour range", "gradient stop moved", "gradient stop added", "gradient stop removed", "gradient stop colour",
        "curve key value", "curve key added", "curve key removed",
        "mask", "list entry added", "list entry removed", "list entries reordered", "list entry picked", "list entry's field",
        "component removed",
    };

    private static void Apply(EditorFixture f, string edit)
    {
        // The selection decides which object's fields the inspector shows, so it comes before any
        // control is looked for.
        f.Select(edit switch { "mask" => "Lamp", "list entry added" or "list entry picked" => "Board", "component removed" => "Block", _ => "Fire" });
        switch (edit)
        {
            case "range": Drag(f, "startSize.max", 30f); break;
            case "colour range":
                Click(f, "startColor.max");
                f.Driver.DragSlider(1, 0.5f);
                break;
            // Stop 1 stands at time 1 and stop 0 at time 0, so a drag to the left has room to
            // move.
            case "gradient stop moved": Drag(f, "color[1]", -40f); break;
            case "gradient stop added": Click(f, "color.add"); break;
            case "gradient stop removed": Click(f, "remove color[0]"); break;
            case "gradient stop colour":
                Click(f, "color[0]");
                f.Driver.DragSlider(1, 0.25f);
                break;
            case "curve key value": Drag(f, "value size[1]", 30f); break;
            case "curve key added": Click(f, "size.add"); break;
            case "curve key removed": Click(f, "remove size[1]"); break;
            case "mask":
                Click(f, "shadowLayer");
                // Clicked through the driver and not through Reveal, since the list of layers is a
                // popup and not a row of the inspector.
                f.Driver.Click("layer 3", GuiControlKind.Toggle);
                break;
            case "list entry added": Click(f, "particles.add"); break;
            case "list entry removed": Click(f, "remove bursts[0]"); break;
            case "list entries reordered": Click(f, "down bursts[0]"); break;
            case "list entry picked":
                Click(f, "particles[0]");
                // Smoke is also a row in the hierarchy, so a search for the first control of that
                // text would select the object instead.
                Pick(f, "Smoke");
                break;
            case "list entry's field": Drag(f, "bursts[1].count", 30f); break;
            case "component removed": Click(f, "Remove ColliderShape"); break;
        }
        // One more frame lets the last input take effect before the caller reads the state.
        f.Driver.Frame();
    }

    [Theory, MemberData(nameof(Edits))]
    public void An_edit_of_a_part_is_one_step_that_undoes_redoes_and_saves(string edit)
    {
        var f = new EditorFixture(Scene);
        var before = State(f);
        Apply(f, edit);
        var after = State(f);
        // Guards the checks below: an edit that did nothing would pass undo, redo and reload
        // alike.
        Assert.NotEqual(before, after);
        // A drag changes its number over several frames, yet has to be recorded as a single entry.
        Assert.Equal(1, f.Editor.History.Count);

        f.Key(Key.Z, ctrl: true);
        Assert.Equal(before, State(f));
        f.Key(Key.Y, ctrl: true);
        Assert.Equal(after, State(f));

        f.Key(Key.S, ctrl: true);
        var reloaded = new EditorFixture(File.ReadAllText(f.ScenePath));
        Assert.Equal(after, State(reloaded));
    }

    // A scene file holding a value under a setting's [Min] does not load: the inspector stops a drag there.
    public static TheoryData<string, string> Bounded => new()
    {
        { "rateOverTime", "rate 0" },
        { "startSize.min", "size 0..1" },
        { "bursts[0].count", "bursts 0x0,1x7" },
    };

    /// <summary>
    /// The drag goes far past the limit: startSize.min begins at 0.5 and steps by at least a
    /// hundredth of that per pixel, so 600 pixels would take it to -2.5 or lower if nothing stopped
    /// it at 0.
    /// </summary>
    [Theory, MemberData(nameof(Bounded))]
    public void A_number_dragged_below_its_least_value_stops_there_and_saves_a_file_that_loads(string field, string expected)
    {
        var f = new EditorFixture(Scene);
        f.Select("Fire");
        Drag(f, field, -600f);
        // Has its own text because State leaves out rateOverTime.
        static string Bounds(EditorFixture f)
        {
            var fire = f.Object("Fire").GetComponent<ParticleSystem>()!;
            return $"rate {F(fire.emission.rateOverTime)}; size {F(fire.main.startSize.Min)}..{F(fire.main.startSize.Max)}; bursts "
                + string.Join(",", fire.emission.bursts.Select(b => $"{F(b.time)}x{b.count}"));
        }
        Assert.Contains(expected, Bounds(f));
        f.Key(Key.S, ctrl: true);
        Assert.Equal(Bounds(f), Bounds(new EditorFixture(File.ReadAllText(f.ScenePath))));
    }

    [Fact]
    public void An_entry_added_to_an_empty_list_of_structs_saves_a_file_that_loads()
    {
        var f = new EditorFixture(Scene);
        f.Select("Smoke");
        Click(f, "bursts.add");
        var burst = Assert.Single(f.Object("Smoke").GetComponent<ParticleSystem>()!.emission.bursts);
        // A zeroed struct would have an interval of 0, so this shows that the new entry starts
        // with a usable value.
        Assert.True(burst.interval >= 0.001f, $"interval {burst.interval}");
        f.Key(Key.S, ctrl: true);
        var reloaded = new EditorFixture(File.ReadAllText(f.ScenePath));
        Assert.Single(reloaded.Object("Smoke").GetComponent<ParticleSystem>()!.emission.bursts);
    }

    /// <summary>
    /// Undo has to put back the removed object itself. A fresh component with equal values would
    /// leave Board's scaler pointing at the old one.
    /// </summary>
    [Fact]
    public void A_removed_component_comes_back_as_the_same_instance_so_references_to_it_hold()
    {
        var f = new EditorFixture(Scene);
        var fire = f.Object("Fire").GetComponent<ParticleSystem>()!;
        var scaler = f.Object("Board").GetComponent<ParticleScaler>()!;
        // The place among the components is noted as well, since undo must restore the order and
        // not append.
        int index = f.Object("Fire").Components.ToList().IndexOf(fire);
        f.Select("Fire");
        Click(f, "Remove ParticleSystem");
        Assert.Null(f.Object("Fire").GetComponent<ParticleSystem>());
        f.Key(Key.Z, ctrl: true);
        Assert.Same(fire, f.Object("Fire").GetComponent<ParticleSystem>());
        Assert.Same(fire, scaler.particles[0]);
        Assert.Equal(index, f.Object("Fire").Components.ToList().IndexOf(fire));
    }

    [Fact]
    public void A_gradient_stop_moves_only_between_its_neighbours()
    {
        var f = new EditorFixture(Scene);
        f.Select("Fire");
        // Far more than the way from time 0 to stop 1 at time 1, so the stop has to end exactly on
        // its neighbour's time.
        Drag(f, "color[0]", 400f);
        var g = f.Object("Fire").GetComponent<ParticleSystem>()!.overLifetime.color!;
        Assert.Equal(2, g.KeyCount);
        Assert.Equal(1f, g.Key(0).Time);
        // Key 0 is still the white one, so the two stops did not change places when their times
        // met.
        Assert.Equal(new Rgba(1f, 1f, 1f, 1f), g.Key(0).Color);
    }

    [Fact]
    public void The_inspector_allocates_nothing_a_frame_while_it_shows_every_kind_of_part()
    {
        var f = new EditorFixture(Scene);
        f.Select("Fire");
        // Its rows from the top down to the gradient and the lists below it, each drawn.
        Reveal(f, "remove bursts[1]", GuiControlKind.Button);
        Reveal(f, "color.add", GuiControlKind.Button);
        // Five frames run uncounted, so that anything allocated only once after the scrolling is
        // done before the measurement.
        f.Driver.Frames(5);
        // The counter only grows and covers this thread alone, so the difference is what the ten
        // frames allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Driver.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
