/*
 * Checks where layout groups, areas, windows and matrices place controls, and that mistakes in one
 * component's GUI step do not disturb the next. Expected positions are worked out from the skin's
 * margins and paddings rather than fixed numbers. The fixture has already run one frame; a test
 * that then adds a component or changes the skin must run another before it looks. GuiMisuseTests
 * covers unbalanced calls, calls outside the GUI pass and the reuse of a destroyed component's GUI
 * state.
 */
using System.Numerics;
using G = Gloam.Engine.UI.Gui;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.GuiTests;

public class GuiLayoutTests
{
    [Fact]
    public void Fixed_widths_and_spaces_place_controls_where_the_margins_say()
    {
        var f = new GuiFixture(() =>
        {
            GuiLayout.BeginArea(new Rect(100f, 50f, 300f, 400f));
            GuiLayout.Button("First");
            GuiLayout.Space(30f);
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("Radius", GuiLayout.Width(80f));
            GuiLayout.HorizontalSlider(0.5f, 0f, 1f);
            GuiLayout.EndHorizontal();
            GuiLayout.Button("Last", GuiLayout.Width(120f), GuiLayout.Height(40f));
            GuiLayout.EndArea();
        });
        var skin = f.Gui.DefaultSkin;
        // One margin is used for the left, top, right and bottom sides here, and for the label's
        // left side too. The sums hold while the skin keeps those margins equal.
        float m = skin.Button.Margin.Left;
        var first = f.Driver.Find("First").Rect;
        var label = f.Driver.Find("Radius").Rect;
        var slider = f.Driver.FindKind(GuiControlKind.HorizontalSlider).Rect;
        var last = f.Driver.Find("Last").Rect;

        Assert.Equal(100f + m, first.X, 0.01f);
        Assert.Equal(50f + m, first.Y, 0.01f);
        Assert.Equal(300f - 2f * m, first.Width, 0.01f);
        Assert.Equal(skin.Button.CalcSize("First").Y, first.Height, 0.01f);

        // The row begins after the button's margin, the space and the label's margin.
        float rowTop = first.YMax + m + 30f + skin.Label.Margin.Top;
        Assert.Equal(rowTop, label.Y, 0.01f);
        Assert.Equal(100f + m, label.X, 0.01f);
        Assert.Equal(80f, label.Width, 0.01f);
        // The slider fills the rest of the row after the larger of the facing margins.
        Assert.Equal(label.XMax + MathF.Max(skin.Label.Margin.Right, skin.HorizontalSlider.Margin.Left), slider.X, 0.01f);
        // The area ends at x = 100 + 300 = 400, and the slider stops short of it by its own
        // margin.
        Assert.Equal(400f - skin.HorizontalSlider.Margin.Right, slider.XMax, 0.01f);
        // Label and slider may differ in height; the row lines up their centres.
        Assert.Equal(label.Center.Y, slider.Center.Y, 0.01f);

        Assert.Equal(new Vec2(120f, 40f), last.Size);
        Assert.Equal(100f + m, last.X, 0.01f);
    }

    [Fact]
    public void Space_in_a_row_pushes_the_next_control_right()
    {
        var f = new GuiFixture(() =>
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("A", GuiLayout.Width(50f));
            GuiLayout.Space(25f);
            GuiLayout.Button("B", GuiLayout.Width(50f));
            GuiLayout.EndHorizontal();
        });
        float m = f.Gui.DefaultSkin.Button.Margin.Left;
        var a = f.Driver.Find("A").Rect;
        var b = f.Driver.Find("B").Rect;
        // Facing margins of neighbours normally merge into the larger one. A space between them
        // keeps them apart, so both margins count in addition to the 25.
        Assert.Equal(a.XMax + m + 25f + m, b.X, 0.01f);
        Assert.Equal(a.Y, b.Y, 0.01f);
    }

    [Fact]
    public void Flexible_space_pushes_the_rest_of_a_row_to_its_end()
    {
        var f = new GuiFixture(() =>
        {
            GuiLayout.BeginArea(new Rect(0f, 0f, 400f, 100f));
            GuiLayout.BeginHorizontal();
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("Right", GuiLayout.Width(60f));
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        });
        var r = f.Driver.Find("Right").Rect;
        // The flexible space takes the width the button leaves over, so the button's margin ends
        // at the area's right edge.
        Assert.Equal(400f - f.Gui.DefaultSkin.Button.Margin.Right, r.XMax, 0.01f);
    }

    [Fact]
    public void Layout_inside_a_window_starts_below_the_title_bar_and_moves_with_it()
    {
        var rect = new Rect(20f, 20f, 300f, 380f);
        // The returned rectangle is fed back in, which is how a drag moves the window. The huge
        // drag area covers the whole window, and the button is called first.
        var f = new GuiFixture(() => rect = G.Window(0, rect, _ => { GuiLayout.Button("Clear Lights"); G.DragWindow(new Rect(0f, 0f, 10000f, 10000f)); }, "Settings"));
        var pad = f.Gui.DefaultSkin.Window.Padding;
        float m = f.Gui.DefaultSkin.Button.Margin.Top;
        var button = f.Driver.Find("Clear Lights").Rect;
        // Contents are laid out from the window's padding, whose top part leaves room for the
        // title bar.
        Assert.Equal(20f + pad.Left + m, button.X, 0.01f);
        Assert.Equal(20f + pad.Top + m, button.Y, 0.01f);

        f.Driver.DragWindow("Settings", new Vec2(50f, 30f));
        Assert.Equal(new Rect(70f, 50f, 300f, 380f), rect);
        // The driver finds controls where the last frame put them, so another frame must draw the
        // button at the window's new place.
        f.Driver.Frame();
        Assert.Equal(button.X + 50f, f.Driver.Find("Clear Lights").Rect.X, 0.01f);
        Assert.Equal(button.Y + 30f, f.Driver.Find("Clear Lights").Rect.Y, 0.01f);
    }

    [Fact]
    public void Dragging_on_a_button_in_a_window_clicks_it_and_leaves_the_window_in_place()
    {
        var rect = new Rect(20f, 20f, 300f, 200f);
        int clicks = 0;
        // The button comes before DragWindow and so takes the press first. With the order
        // reversed, the drag area would cover the button.
        var f = new GuiFixture(() => rect = G.Window(0, rect, _ => { if (GuiLayout.Button("Go")) clicks++; G.DragWindow(); }, "W"));
        f.Driver.Click("Go");
        Assert.Equal(1, clicks);
        Assert.Equal(new Vec2(20f, 20f), rect.Position);
    }

    [Fact]
    public void Top_window_takes_the_click_and_a_press_brings_a_window_to_the_front()
    {
        var a = new Rect(100f, 100f, 200f, 200f);
        var b = new Rect(150f, 150f, 200f, 200f);
        int clicksA = 0, clicksB = 0, clicksBase = 0;
        var f = new GuiFixture(() =>
        {
            if (G.Button(new Rect(200f, 200f, 50f, 50f), "Under")) clicksBase++;
            a = G.Window(1, a, _ => { if (G.Button(new Rect(50f, 50f, 100f, 100f), "A")) clicksA++; }, "A");
            b = G.Window(2, b, _ => { if (G.Button(new Rect(0f, 0f, 100f, 100f), "B")) clicksB++; }, "B");
        });
        // The order runs from back to front.
        Assert.Equal([1, 2], f.Gui.WindowOrder);
        // Both window buttons cover 150 to 250 on screen in x and y, so this point lies on both,
        // and window 2 in front must take the click.
        f.Driver.ClickAt(new Vec2(180f, 180f));
        Assert.Equal((0, 1, 0), (clicksA, clicksB, clicksBase));

        // This point lies in window 1 but outside its button and outside window 2, so it raises
        // the window without counting a click.
        f.Driver.ClickAt(new Vec2(120f, 120f));
        Assert.Equal([2, 1], f.Gui.WindowOrder);
        f.Driver.ClickAt(new Vec2(180f, 180f));
        Assert.Equal((1, 1, 0), (clicksA, clicksB, clicksBase));
        // Window 1 is painted last now.
        var lastWindowFill = f.Gui.DrawList.Commands.Last(c => c.Kind == GuiDrawKind.Fill && c.Rect.Width == 200f);
        // Both windows are 200 wide; window 1 is the one at x = 100.
        Assert.Equal(100f, lastWindowFill.Rect.X);
    }

    [Fact]
    public void Under_a_scale_matrix_rectangles_and_clicks_land_where_the_scale_says()
    {
        int clicks = 0;
        var f = new GuiFixture(() =>
        {
            G.Matrix = Matrix3x2.CreateScale(2f, 1.5f);
            if (G.Button(new Rect(10f, 10f, 50f, 20f), "Scaled")) clicks++;
        }, 1200, 900);
        var r = f.Driver.Find("Scaled").Rect;
        // Position and size are both scaled: 10 * 2 = 20, 10 * 1.5 = 15, 50 * 2 = 100 and 20 * 1.5
        // = 30.
        Assert.Equal(new Rect(20f, 15f, 100f, 30f), r);
        var fill = f.Gui.DrawList.Commands.First(c => c.Kind == GuiDrawKind.Fill);
        Assert.Equal(r, fill.Rect);

        // This point is inside the rectangle as written but outside the scaled one. The next click
        // is the reverse, so hit tests must use the scaled rectangle.
        f.Driver.ClickAt(new Vec2(15f, 12f));
        Assert.Equal(0, clicks);
        f.Driver.ClickAt(new Vec2(110f, 40f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Matrix_and_colours_start_afresh_for_each_component()
    {
        var f = new GuiFixture(() => { G.Matrix = Matrix3x2.CreateScale(3f); G.Color = Rgba.Red; G.Box(new Rect(0f, 0f, 10f, 10f), null); });
        var second = new SceneObject("second").AddComponent<GuiProbe>();
        // This component sets neither matrix nor colour, so whatever the first one leaves behind
        // would show in its box.
        second.Body = () => G.Box(new Rect(0f, 0f, 10f, 10f), null);
        f.Driver.Frame();
        var fills = f.Gui.DrawList.Commands.Where(c => c.Kind == GuiDrawKind.Fill).ToList();
        Assert.Equal(2, fills.Count);
        Assert.Equal(30f, fills[0].Rect.Width, 0.01f);
        Assert.Equal(10f, fills[1].Rect.Width, 0.01f);
        Assert.Equal(f.Gui.DefaultSkin.Box.Normal.Background, fills[1].Color);
    }

    [Fact]
    public void Skin_scale_doubles_every_layout_size()
    {
        Rect Measure(float scale)
        {
            // Without expansion the width comes from the text and padding, so it can double. A
            // button stretched to the screen would keep its width.
            var f = new GuiFixture(() => GuiLayout.Button("Recognize", GuiLayout.ExpandWidth(false)));
            // The fixture's first frame ran before the scale was set, so the layout is run again.
            f.Gui.DefaultSkin.Scale = scale;
            f.Driver.Frame();
            return f.Driver.Find("Recognize").Rect;
        }
        var one = Measure(1f);
        var two = Measure(2f);
        // The x position is the button's left margin, so this checks that margins scale too.
        Assert.Equal(one.X * 2f, two.X, 0.01f);
        Assert.Equal(one.Width * 2f, two.Width, 0.01f);
        Assert.Equal(one.Height * 2f, two.Height, 0.01f);
    }

    [Fact]
    public void Area_at_a_screen_fraction_lays_labels_from_its_corner()
    {
        var f = new GuiFixture(() =>
        {
            GuiLayout.BeginArea(new Rect(1280f * 0.5f, 720f * 0.5f, 200f, 400f));
            GuiLayout.Label("Lights Rendered: \t\t3");
            GuiLayout.Label("Light Mesh Updates: \t1");
            GuiLayout.EndArea();
        });
        var m = f.Gui.DefaultSkin.Label.Margin;
        var first = f.Driver.Find("Lights Rendered: \t\t3").Rect;
        var second = f.Driver.Find("Light Mesh Updates: \t1").Rect;
        Assert.Equal(new Vec2(640f + m.Left, 360f + m.Top), first.Position);
        // The gap between two labels is the larger of the facing margins, not their sum.
        Assert.Equal(first.YMax + MathF.Max(m.Bottom, m.Top), second.Y, 0.01f);
    }

    [Fact]
    public void A_gui_step_that_throws_inside_a_group_leaves_later_components_laid_out()
    {
        // The horizontal group is left open on purpose. The exception is reported in the host's
        // errors and does not end the frame.
        var f = new GuiFixture(() => { GuiLayout.BeginHorizontal(); throw new InvalidOperationException("boom"); });
        var second = new SceneObject("second").AddComponent<GuiProbe>();
        second.Body = () => GuiLayout.Button("Still here");
        f.Driver.Frame();
        Assert.NotEmpty(f.Host.Errors);
        var r = f.Driver.Find("Still here").Rect;
        // The button sits at the top margin of the screen, so the open group has not become its
        // parent.
        Assert.Equal(f.Gui.DefaultSkin.Button.Margin.Top, r.Y, 0.01f);
    }
}

public class GuiMisuseTests
{
    /// <summary>
    /// Pairs the name of a misuse, which the test's switch turns into a call, with the text
    /// expected in the error. The cases inside a window show that its contents cannot close a group
    /// or area begun outside.
    /// </summary>
    public static TheoryData<string, string> UnbalancedCalls => new()
    {
        { "EndArea", "GuiLayout.EndArea without a matching BeginArea" },
        { "EndHorizontal", "GuiLayout.EndHorizontal without a matching Begin call" },
        { "EndVertical in window", "GuiLayout.EndVertical without a matching Begin call" },
        { "EndArea in window", "GuiLayout.EndArea without a matching BeginArea" },
        { "DragWindow outside", "Gui.DragWindow can only be called inside a window's contents" },
    };

    [Theory]
    [MemberData(nameof(UnbalancedCalls))]
    public void Unbalanced_calls_fail_with_a_message_and_spoil_nothing_after_them(string call, string message)
    {
        var f = new GuiFixture(() =>
        {
            switch (call)
            {
                case "EndArea": GuiLayout.EndArea(); break;
                case "EndHorizontal": GuiLayout.EndHorizontal(); break;
                case "EndVertical in window": Engine.UI.Gui.Window(3, new Rect(300f, 300f, 100f, 100f), _ => GuiLayout.EndVertical(), "W"); break;
                case "EndArea in window": Engine.UI.Gui.Window(3, new Rect(300f, 300f, 100f, 100f), _ => GuiLayout.EndArea(), "W"); break;
                case "DragWindow outside": Engine.UI.Gui.DragWindow(); break;
            }
        });
        // Added after the fixture's component, so it draws after the failing call in the same GUI
        // pass.
        var after = new SceneObject("after").AddComponent<GuiProbe>();
        after.Body = () => GuiLayout.Button("After");
        f.Driver.Frame();
        // The host gathers the error instead of throwing it to the test, so the message is looked
        // for there.
        Assert.Contains(f.Host.Errors, e => e.Text.Contains(message, StringComparison.Ordinal));
        Assert.Equal(f.Gui.DefaultSkin.Button.Margin.Top, f.Driver.Find("After").Rect.Y, 0.01f);
    }

    [Fact]
    public void Gui_calls_outside_the_gui_pass_say_where_they_belong()
    {
        // A runtime exists, but no frame is running, so the failure is about the missing GUI pass
        // and not a missing host.
        _ = new HeadlessHost();
        var ex = Assert.Throws<InvalidOperationException>(() => GuiLayout.Label("x"));
        Assert.Contains("OnGui", ex.Message);
    }

    [Fact]
    public void A_component_drawing_after_a_destroyed_one_lays_out_afresh_with_ids_of_its_own()
    {
        // Both components run the same calls, so any difference between their controls comes from
        // the GUI state and not from the layout. The nested row would also reveal a group left
        // over from the first component.
        static void Menu()
        {
            GuiLayout.BeginArea(new Rect(10f, 10f, 200f, 300f));
            GuiLayout.Button("One");
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("Two");
            GuiLayout.Button("Three");
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        }
        var f = new GuiFixture(Menu);
        var first = f.Driver.Find("Two");

        // The object goes at the end of the frame, its GUI state at the end of the next one's GUI pass; the next
        // component to draw takes that state again.
        EngineObject.Destroy(f.Probe.SceneObject);
        f.Driver.Frames(2);
        var next = new SceneObject("next").AddComponent<GuiProbe>();
        next.Body = Menu;
        f.Driver.Frames(2);
        var second = f.Driver.Find("Two");

        // The same place shows that the reused state was cleared; the different id shows that
        // focus or a press held by the old control cannot pass to the new one.
        Assert.Equal(first.Rect, second.Rect);
        Assert.NotEqual(first.Id, second.Id);
        // A second "Two" would mean that the destroyed component's controls are still listed.
        Assert.Single(f.Gui.Controls, c => c.Text == "Two");
    }
}
