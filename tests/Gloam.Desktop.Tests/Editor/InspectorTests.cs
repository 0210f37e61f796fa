using Gloam.Engine.Input;
using Gloam.Engine.UI;
using Gloam.Game.Lights;

namespace Gloam.Desktop.Tests;

/// <summary>The inspector's fields as a designer types, drags and picks in them, through the GUI.</summary>
public sealed class InspectorTests
{
    // Steps typed into the lamp's radius (2) after a click into it: "t:…" types, "a" is Ctrl+A, "b" backspace,
    // "r" Return, "e" Escape.
    public static TheoryData<string, float, int> Typing => new()
    {
        { "t:6 r", 6f, 1 },               // the click selected the old value: typing replaces it
        { "t:9 a t:4 r", 4f, 1 },         // Ctrl+A selects what was typed, the next character replaces it
        { "b t:3.5 r", 3.5f, 1 },         // backspace on the selection empties it
        { "t:7 e", 2f, 0 },               // Escape keeps the old value and records nothing
        { "t:1 t:5 r", 15f, 1 },          // once typing, characters add up
    };

    [Theory, MemberData(nameof(Typing))]
    public void A_click_into_a_number_selects_it_so_typing_replaces_it(string steps, float expected, int undoSteps)
    {
        var f = new EditorFixture();
        var light = f.Object("Lamp").GetComponent<Light2D>()!;
        f.Select("Lamp");
        f.Driver.Click("lightRadius", GuiControlKind.NumberField);
        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith("t:", StringComparison.Ordinal)) f.Driver.Type(step[2..]);
            else if (step == "a") f.Key(Key.A, ctrl: true);
            else if (step == "b") f.Key(Key.Backspace);
            else if (step == "r") f.Key(Key.Return);
            else if (step == "e") f.Key(Key.Escape);
        }
        f.Driver.Frame();
        Assert.Equal(expected, light.LightRadius);
        Assert.Equal(undoSteps, f.Editor.History.Count);
        Assert.False(f.Editor.Inspector.Typing);
    }

    [Theory]
    [InlineData("Torch", "Torch")]       // the click selected the old name: typing replaces it
    [InlineData("T a Wick", "Wick")]     // Ctrl+A selects what is there again
    public void A_click_into_a_name_selects_it_so_typing_replaces_it(string steps, string expected)
    {
        var f = new EditorFixture();
        var lamp = f.Object("Lamp");
        f.Select("Lamp");
        f.Driver.ClickAt(f.Driver.Controls.Last(c => c.Kind == GuiControlKind.TextField && c.Text == "Lamp").Rect.Center);
        foreach (var step in steps.Split(' '))
        {
            if (step == "a") f.Key(Key.A, ctrl: true);
            else f.Driver.Type(step);
        }
        f.Key(Key.Return);
        Assert.Equal(expected, lamp.Name);
        // Each keystroke is a rename; undoing them all gives the old name back.
        while (f.Editor.History.CanUndo) f.Editor.History.Undo();
        Assert.Equal("Lamp", lamp.Name);
    }

    // A drag moves a number by a hundredth of its size at the press per pixel, at least the field's floor.
    public static TheoryData<string, string, float, float> Drags => new()
    {
        { "Spinner", "speed", 90f, 90f + 40f * 0.9f },
        { "Spinner", "Axis.x", 0f, 40f * 0.01f },
        { "Block", "Position.x", 3f, 3f + 40f * 0.03f },
        { "Block", "Position.y", 0f, 40f * 0.02f },
    };

    [Theory, MemberData(nameof(Drags))]
    public void A_dragged_number_steps_by_its_size(string obj, string field, float start, float expected)
    {
        var f = new EditorFixture();
        f.Select(obj);
        Assert.Equal(start, f.Number(field).Value);
        var c = f.Number(field).Rect.Center;
        f.Driver.Drag(c, c + new Engine.Mathematics.Vec2(40f, 0f), steps: 5);
        f.Driver.Frame();
        Assert.Equal(expected, f.Number(field).Value, 3);
    }

    [Fact]
    public void A_colour_swatch_shows_its_colour_without_alpha_over_a_good_part_of_it()
    {
        // A light's colour is clear by default, and glows by its RGB alone.
        var f = new EditorFixture();
        var color = f.Object("Lamp").GetComponent<Light2D>()!.LightColor;
        Assert.Equal(0f, color.A);
        f.Select("Lamp");
        var swatch = f.Driver.Find("lightColor", GuiControlKind.Button).Rect;
        float opaque = 0f;
        foreach (var d in Engine.UI.GuiSystem.Of(f.Runtime).DrawList.Commands)
        {
            if (d.Kind != Engine.UI.GuiDrawKind.Fill || d.Color != color with { A = 1f }) continue;
            if (d.Rect.X >= swatch.X - 0.5f && d.Rect.XMax <= swatch.XMax + 0.5f && d.Rect.Y >= swatch.Y - 0.5f && d.Rect.YMax <= swatch.YMax + 0.5f)
                opaque += d.Rect.Width * d.Rect.Height;
        }
        Assert.InRange(opaque / (swatch.Width * swatch.Height), 0.4f, 0.6f);
    }

    [Fact]
    public void The_add_component_list_opens_with_its_filter_taking_the_keys()
    {
        var f = new EditorFixture();
        f.Select("Spinner");
        f.Driver.Click("Add component", GuiControlKind.Button);
        Assert.True(f.Editor.Popup.IsOpen);
        f.Driver.Type("boxcoll");
        f.Driver.Frame();
        Assert.DoesNotContain(f.Driver.Controls, c => c.Text == "Light2D");
        f.Driver.Click("BoxCollider2D", GuiControlKind.Button);
        Assert.NotNull(f.Object("Spinner").GetComponent<Engine.Physics.BoxCollider2D>());
        Assert.False(f.Editor.Popup.IsOpen);

        // Escape closes the list at once though its filter holds the keyboard, and leaves the editor's keys free.
        f.Driver.Click("Add component", GuiControlKind.Button);
        f.Driver.Type("x");
        f.Key(Key.Escape);
        Assert.False(f.Editor.Popup.IsOpen);
        f.Key(Key.Z, ctrl: true);
        Assert.Null(f.Object("Spinner").GetComponent<Engine.Physics.BoxCollider2D>());
    }
}
