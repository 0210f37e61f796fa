/*
 * Drives immediate-mode controls through a headless host and checks the values they return, the
 * controls the driver can find and the commands they draw. A GuiFixture runs the test's body as a
 * component's GUI step and has already run one frame, so controls can be looked up at once. The
 * body runs several times a frame, so results are gathered in captured locals: values are fed back
 * into the control and clicks are counted. Input goes through the driver, or straight into a host
 * frame where a test needs touches or held keys.
 */
using G = Gloam.Engine.UI.Gui;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.GuiTests;

public class GuiControlTests
{
    /// <summary>
    /// Covers x from 100 to 220 and y from 100 to 130; the press and hover points below are chosen
    /// against these edges.
    /// </summary>
    private static readonly Rect ButtonRect = new(100f, 100f, 120f, 30f);

    /// <summary>
    /// The second row presses and releases near opposite corners, so moving within the button still
    /// counts. The last row lies one pixel left of the edge.
    /// </summary>
    public static TheoryData<float, float, float, float, int> PressAndRelease => new()
    {
        // press x, y, release x, y (screen pixels) -> times the button returned true
        { 160f, 115f, 160f, 115f, 1 },
        { 101f, 101f, 219f, 129f, 1 },
        { 160f, 115f, 400f, 400f, 0 },
        { 400f, 400f, 160f, 115f, 0 },
        { 99f, 115f, 99f, 115f, 0 },
    };

    [Theory]
    [MemberData(nameof(PressAndRelease))]
    public void Button_is_true_once_for_a_press_and_release_on_it(float px, float py, float rx, float ry, int expected)
    {
        int clicks = 0;
        var f = new GuiFixture(() => { if (G.Button(ButtonRect, "Go")) clicks++; });
        f.Driver.PointerDown(new Vec2(px, py));
        // The button stays down over whole frames, and more frames follow the release, so a click
        // reported early or repeated would show in the count.
        f.Driver.Frames(2);
        f.Driver.PointerUp(new Vec2(rx, ry));
        f.Driver.Frames(3);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Layout_button_clicked_by_text_reports_once_across_all_runs_of_the_step()
    {
        int clicks = 0, runs = 0;
        var f = new GuiFixture(() =>
        {
            // Counting the runs proves that the single click was not just the result of a single
            // run.
            runs++;
            GuiLayout.Label("Title");
            if (GuiLayout.Button("Clear Lights")) clicks++;
        });
        f.Driver.Click("Clear Lights");
        Assert.Equal(1, clicks);
        Assert.True(runs > 4, "the step runs several times a frame");
    }

    /// <summary>
    /// The expected value is left + (right - left) * fraction, with the fraction held to 0..1. From
    /// 1 to 25, a quarter gives 1 + 24 * 0.25 = 7; from 360 down to 0, three quarters give 360 -
    /// 270 = 90. Fractions of 3 and -2 stop at the ends.
    /// </summary>
    public static TheoryData<float, float, float, float> SliderDrags => new()
    {
        // left end, right end, fraction dragged to, expected value
        { 0f, 1f, 0f, 0f },
        { 0f, 1f, 1f, 1f },
        { 0f, 1f, 0.5f, 0.5f },
        { 1f, 25f, 1f, 25f },
        { 1f, 25f, 0.25f, 7f },
        { 360f, 0f, 1f, 0f },
        { 360f, 0f, 0f, 360f },
        { 360f, 0f, 0.75f, 90f },
        { 360f, 0f, 3f, 0f },
        { 360f, 0f, -2f, 360f },
    };

    [Theory]
    [MemberData(nameof(SliderDrags))]
    public void Dragging_a_slider_gives_values_between_its_ends(float left, float right, float fraction, float expected)
    {
        // Starting halfway means a drag to either end has to change the value.
        float value = (left + right) * 0.5f;
        var f = new GuiFixture(() =>
        {
            GuiLayout.BeginArea(new Rect(20f, 20f, 300f, 200f));
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("Cone Angle", GuiLayout.Width(80f));
            value = GuiLayout.HorizontalSlider(value, left, right);
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        });
        f.Driver.DragSlider(0, fraction);
        f.Driver.Frame();
        Assert.InRange(value, MathF.Min(left, right), MathF.Max(left, right));
        Assert.Equal(expected, value, 0.01f);
        // The ends must be hit exactly, without the tolerance used above, so that a user can reach
        // the limit itself.
        if (fraction >= 1f) Assert.Equal(right, value);
        if (fraction <= 0f) Assert.Equal(left, value);
    }

    [Fact]
    public void Slider_keeps_the_pointer_while_dragged_outside_it()
    {
        float value = 0f;
        var f = new GuiFixture(() => value = G.HorizontalSlider(new Rect(100f, 100f, 200f, 20f), value, 0f, 10f));
        // The value is 0, so the thumb sits at the left end of the track.
        var thumb = f.Driver.FindKind(GuiControlKind.HorizontalSlider).Thumb.Center;
        f.Driver.PointerDown(thumb);
        // y = 400 is far below the slider, yet x still counts. 250 is three quarters along the
        // track; the wide range leaves room for the width of the thumb.
        f.Driver.PointerMove(new Vec2(250f, 400f));
        Assert.InRange(value, 6f, 9f);
        f.Driver.PointerMove(new Vec2(900f, 400f));
        Assert.Equal(10f, value);
        f.Driver.PointerUp(new Vec2(900f, 400f));
        // The pointer is back over the track, but after the release it must no longer move the
        // value.
        f.Driver.PointerMove(new Vec2(100f, 110f));
        Assert.Equal(10f, value);
    }

    private static readonly string[] Entries = ["Light Radius", "Light Color", "Light Cone Angle", "Light Cone Start", "Toggle Enabled", "Toggle Fullscreen"];

    /// <summary>
    /// A start of -1 means no entry is selected yet.
    /// </summary>
    [Theory]
    [InlineData(-1, "Light Cone Angle", 2)]
    [InlineData(0, "Toggle Fullscreen", 5)]
    [InlineData(3, "Light Radius", 0)]
    public void Selection_grid_returns_the_clicked_entry(int start, string click, int expected)
    {
        int selection = start;
        var f = new GuiFixture(() => selection = GuiLayout.SelectionGrid(selection, Entries, 1));
        f.Driver.Click(click, GuiControlKind.SelectionGridCell);
        Assert.Equal(expected, selection);
        // The controls are gathered while a frame runs, so one more frame is needed before the
        // grid shows the new selection.
        f.Driver.Frame();
        Assert.Equal(expected, f.Driver.Find(click).Index);
        Assert.True(f.Driver.Find(click).On);
    }

    /// <summary>
    /// Valid indexes are 0 to 5. Both -1 and 6 must leave the whole grid unlit rather than fail or
    /// pick the nearest entry.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(4)]
    public void Selection_grid_highlights_only_the_selected_entry(int selected)
    {
        var f = new GuiFixture(() => GuiLayout.SelectionGrid(selected, Entries, 2));
        var cells = f.Driver.Controls.Where(c => c.Kind == GuiControlKind.SelectionGridCell).ToList();
        Assert.Equal(Entries.Length, cells.Count);
        foreach (var c in cells) Assert.Equal(c.Index == selected, c.On);
        // Two columns: entries 0 and 1 share a row.
        Assert.Equal(cells[0].Rect.Y, cells[1].Rect.Y, 0.01f);
        Assert.True(cells[1].Rect.X > cells[0].Rect.XMax);
    }

    [Fact]
    public void Selection_grid_press_and_release_on_different_entries_selects_nothing_new()
    {
        int selection = 0;
        var f = new GuiFixture(() => selection = GuiLayout.SelectionGrid(selection, Entries, 1));
        // Press and release both land on cells, but on different ones, so neither may be taken as
        // clicked.
        f.Driver.Drag(f.Driver.Find("Light Color").Rect.Center, f.Driver.Find("Toggle Enabled").Rect.Center);
        Assert.Equal(0, selection);
    }

    [Fact]
    public void Typing_into_a_focused_text_field_edits_its_text()
    {
        string name = "my";
        var f = new GuiFixture(() => name = G.TextField(new Rect(300f, 150f, 160f, 30f), name));
        // Nothing has the focus yet, so the typed letter must be lost.
        f.Driver.Type("x");
        Assert.Equal("my", name);

        // This point is inside the field but right of the short text, which puts the caret at the
        // end.
        f.Driver.ClickAt(new Vec2(450f, 165f));
        f.Driver.Type("_sign");
        Assert.Equal("my_sign", name);
        // Two backspaces turn "my_sign" into "my_si"; typing "gn!" then gives "my_sign!".
        f.Driver.PressKey(Key.Backspace);
        f.Driver.PressKey(Key.Backspace);
        f.Driver.Type("gn!");
        Assert.Equal("my_sign!", name);
        f.Driver.PressKey(Key.Home);
        f.Driver.PressKey(Key.Delete);
        Assert.Equal("y_sign!", name);

        // Return ends the editing, so the letters typed next do not reach the field.
        f.Driver.PressKey(Key.Return);
        f.Driver.Type("zz");
        Assert.Equal("y_sign!", name);
    }

    // Keys after a click into a field holding "name": "t:" types, "a" is Ctrl+A, "b" backspace, "h" Home, "e" Escape.
    [Theory]
    [InlineData(false, "t:X", "naXme")]          // a plain field: the click puts the caret where it lands
    [InlineData(true, "t:X", "X")]               // an editor's field: the click selects it all, typing replaces it
    [InlineData(true, "b t:Y", "Y")]
    [InlineData(true, "h t:Z", "Zname")]         // a caret key drops the selection at that end
    [InlineData(false, "t:X a t:Q", "Q")]        // Ctrl+A selects all in any field
    [InlineData(true, "t:X e", "name")]          // Escape gives back the text from before the focus
    public void A_text_field_selects_all_on_focus_when_asked_and_on_ctrl_a(bool selectOnFocus, string keys, string expected)
    {
        string text = "name";
        var field = new Rect(10f, 10f, 200f, 30f);
        var f = new GuiFixture(() => text = G.TextField(field, text, -1, G.Skin.TextField, selectOnFocus));
        // Between the "a" and the "m" of "name".
        var style = f.Gui.DefaultSkin.TextField;
        // The text starts inside the scaled padding. Adding the width of "na" reaches the gap
        // before the "m", and one more pixel keeps the click from falling just short of it. That
        // is why a plain field gives "naXme".
        f.Driver.ClickAt(new Vec2(style.ScaledPadding.Shrink(field).X + GuiFont.PrefixWidth("na", 2, style.ScaledFontSize) + 1f, 25f));
        // The keys are applied one after another, with no new click in between, so caret and
        // selection carry over from one to the next.
        foreach (var k in keys.Split(' '))
        {
            if (k.StartsWith("t:", StringComparison.Ordinal)) f.Driver.Type(k[2..]);
            else if (k == "a") { f.Host.Frame(i => { i.SetKey(Key.LeftControl, true); i.SetKey(Key.A, true); }); f.Host.Frame(i => { i.SetKey(Key.LeftControl, false); i.SetKey(Key.A, false); }); }
            else f.Driver.PressKey(k switch { "b" => Key.Backspace, "h" => Key.Home, _ => Key.Escape });
        }
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_text_editing()
    {
        string text = "";
        var f = new GuiFixture(() =>
        {
            text = G.TextField(new Rect(10f, 10f, 100f, 30f), text);
            G.Button(new Rect(10f, 60f, 100f, 30f), "Add");
        });
        f.Driver.ClickAt(new Vec2(50f, 25f));
        f.Driver.Type("ab");
        // The click on the button must take the focus from the field; otherwise "cd" would be
        // added to the text.
        f.Driver.Click("Add");
        f.Driver.Type("cd");
        Assert.Equal("ab", text);
        // An id of 0 means no control has the keyboard.
        Assert.Equal(0, f.Gui.KeyboardControl);
    }

    [Fact]
    public void Toggle_flips_its_value_on_each_click()
    {
        bool on = false;
        var f = new GuiFixture(() => on = GuiLayout.Toggle(on, "Enabled"));
        f.Driver.Click("Enabled");
        Assert.True(on);
        f.Driver.Click("Enabled");
        Assert.False(on);
    }

    [Fact]
    public void Touches_drive_the_gui_only_when_enabled()
    {
        int clicks = 0;
        var f = new GuiFixture(() => { if (G.Button(ButtonRect, "Go")) clicks++; });
        // Touches measure y from the bottom of the 720 pixel high screen, the GUI from its top.
        // 720 - 115 = 605 therefore lands on the GUI point (160, 115), inside the button.
        var at = new Vec2(160f, 720f - 115f);
        // Began and Ended come in separate frames, so the GUI sees a press and then a release.
        void Tap()
        {
            f.Host.Frame(i => i.AddTouch(new Touch(0, at, TouchPhase.Began)));
            f.Host.Frame(i => i.AddTouch(new Touch(0, at, TouchPhase.Ended)));
        }
        Tap();
        Assert.Equal(0, clicks);
        f.Gui.TouchDrivesGui = true;
        Tap();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_delay()
    {
        string text = "abcdefghij";
        var f = new GuiFixture(() => text = G.TextField(new Rect(10f, 10f, 200f, 30f), text));
        // The click near the right edge puts the caret after the last letter, so backspace has
        // text to remove.
        f.Driver.ClickAt(new Vec2(205f, 25f));
        // The key is set once and stays down over the frames that follow, until it is set to
        // false.
        f.Host.Frame(i => i.SetKey(Key.Backspace, true));
        Assert.Equal("abcdefghi", text);
        // Held for 0.3 s (under the delay), then for 0.3 s more.
        f.Driver.Frames(18);
        Assert.Equal("abcdefghi", text);
        f.Driver.Frames(18);
        // The first press left 9 letters, so whatever is missing from 9 was removed by repeats.
        // The range pins no exact rate, just that repeating has begun.
        int repeated = 9 - text.Length;
        Assert.InRange(repeated, 4, 9);
        f.Host.Frame(i => i.SetKey(Key.Backspace, false));
        int after = text.Length;
        // Forty frames are longer than the delay, so a repeat that outlived the key would show.
        f.Driver.Frames(40);
        Assert.Equal(after, text.Length);
    }

    [Theory]
    [InlineData(160f, 115f, false, "hover")]
    [InlineData(400f, 400f, false, "normal")]
    [InlineData(160f, 115f, true, "normal")]
    public void Button_shows_hover_only_when_no_window_lies_over_the_pointer(float x, float y, bool windowAbove, string expected)
    {
        var f = new GuiFixture(() =>
        {
            G.Button(ButtonRect, "Go");
            if (windowAbove) G.Window(5, new Rect(150f, 105f, 100f, 100f), _ => { }, "Above");
        });
        f.Driver.PointerMove(new Vec2(x, y));
        f.Driver.Frame();
        var skin = f.Gui.DefaultSkin.Button;
        // The window has a different rectangle, so matching on ButtonRect picks the button's own
        // background even when the window is drawn too.
        var fill = f.Gui.DrawList.Commands.First(c => c.Kind == GuiDrawKind.Fill && c.Rect == ButtonRect);
        Assert.Equal(expected == "hover" ? skin.Hover.Background : skin.Normal.Background, fill.Color);
    }

    [Fact]
    public void Focused_text_field_draws_its_caret_after_the_typed_text()
    {
        string text = "";
        var field = new Rect(10f, 10f, 200f, 30f);
        var f = new GuiFixture(() => text = G.TextField(field, text));
        f.Driver.ClickAt(field.Center);
        f.Driver.Type("Hi");
        var style = f.Gui.DefaultSkin.TextField;
        // The caret is the last fill drawn, on top of the field's background.
        var caret = f.Gui.DrawList.Commands.Last(c => c.Kind == GuiDrawKind.Fill);
        // The caret belongs at the field's left edge plus the padding plus the measured width of
        // "Hi".
        float expectedX = field.X + style.Padding.Left + GuiFont.Measure("Hi", style.FontSize).X;
        Assert.Equal(expectedX, caret.Rect.X, 0.5f);
        Assert.True(caret.Rect.Width <= 2f);
        Assert.True(field.Contains(caret.Rect.Center));
    }

    [Theory]
    [InlineData(0f, 100f, 0f, 0f)]
    [InlineData(0f, 100f, 1f, 100f)]
    [InlineData(100f, 0f, 0.25f, 75f)]
    public void Dragging_a_vertical_slider_runs_from_top_to_bottom(float top, float bottom, float fraction, float expected)
    {
        float value = top;
        var rect = new Rect(50f, 50f, 20f, 300f);
        // The value starts at the top end, so each drag begins with the thumb at the top of the
        // track.
        var f = new GuiFixture(() => value = G.VerticalSlider(rect, value, top, bottom));
        var c = f.Driver.FindKind(GuiControlKind.VerticalSlider);
        // The thumb's centre can travel the height less one thumb, from half a thumb below the top
        // to half a thumb above the bottom. The target adds that share of the travel; from 100 to
        // 0, a quarter gives 100 - 25 = 75.
        float travel = rect.Height - c.Thumb.Height;
        f.Driver.Drag(c.Thumb.Center, new Vec2(c.Thumb.Center.X, rect.Y + c.Thumb.Height * 0.5f + travel * fraction));
        Assert.Equal(expected, value, 0.01f);
    }
}
