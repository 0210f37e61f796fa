/*
 * Checks how the GUI's scale and the screen's insets turn the rectangles passed to Button into
 * window pixels, and which button a click then reaches. A test hands GuiFixture a drawing
 * callback, may add components or a frame system that draw too, and sets scale and insets before
 * it runs a frame. That frame fills Controls with the final rectangles. The clicks that follow are
 * given in window pixels, and counters raised inside the drawing code show who took them.
 */
using G = Gloam.Engine.UI.Gui;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.GuiTests;

public class GuiScaleTests
{
    /// <summary>
    /// The attribute keeps this component's rectangles in screen pixels, so the scale leaves them
    /// alone. Without it, a position worked out from Screen.Width would be multiplied once more and
    /// land off the right edge.
    /// </summary>
    [GuiScreenPixels]
    private sealed class ScreenAnchored : Component
    {
        public int Clicks;
        protected internal override void OnGui() { if (G.Button(new Rect(Screen.Width - 100f, 10f, 100f, 30f), "Right")) Clicks++; }
    }

    [Fact]
    public void The_ui_scale_grows_fixed_rectangles_and_their_hit_areas_but_not_those_laid_against_the_screen()
    {
        int clicks = 0;
        var f = new GuiFixture(() => { if (G.Button(new Rect(20f, 20f, 100f, 30f), "Fixed")) clicks++; });
        var anchored = new SceneObject("anchored").AddComponent<ScreenAnchored>();
        f.Gui.UiScale = 1.5f;
        f.Driver.Frame();

        Assert.Equal(new Rect(30f, 30f, 150f, 45f), f.Gui.Controls.Single(c => c.Text == "Fixed").Rect);
        // The screen is 1280 wide, so x stays 1280 - 100 = 1180, and the size stays 100 by 30 at a
        // scale of 1.5.
        Assert.Equal(new Rect(1180f, 10f, 100f, 30f), f.Gui.Controls.Single(c => c.Text == "Right").Rect);

        // (150, 65) lies in the scaled button only: 1.5 × (20 + 100) = 180 wide, 1.5 × (20 + 30) = 75 down.
        f.Driver.ClickAt(new Vec2(150f, 65f));
        f.Driver.ClickAt(new Vec2(1200f, 20f));
        Assert.Equal(1, clicks);
        Assert.Equal(1, anchored.Clicks);
    }

    /// <summary>
    /// Draws from a frame system instead of a component, so its rectangles are scaled but start at
    /// the window's corner, whatever the insets are.
    /// </summary>
    private sealed class TopLayer : IFrameSystem
    {
        public int Clicks;
        public FrameSlot Slots => FrameSlot.Gui;
        public void Run(Runtime runtime, FrameSlot slot) { if (G.Button(new Rect(20f, 0f, 100f, 24f), "Host")) Clicks++; }
    }

    /// <summary>A button in the bottom right corner of the component's screen, laid out in GUI pixels.</summary>
    private sealed class CornerButton : Component
    {
        public int Clicks;
        public Vec2 Gui;
        protected internal override void OnGui()
        {
            // Screen sizes are in pixels while Button takes GUI units, hence the division: at a
            // scale of 0.5 a 700 pixel wide screen is 1400 units wide.
            float k = GuiSystem.Of(Runtime).UiScale;
            Gui = new Vec2(Screen.Width / k, Screen.Height / k);
            if (G.Button(new Rect(Gui.X - 100f, Gui.Y - 40f, 100f, 30f), "Corner")) Clicks++;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void Screen_insets_give_the_components_gui_the_screen_left_while_the_hosts_layers_keep_the_window(float scale)
    {
        int clicks = 0, reach = 0;
        var f = new GuiFixture(() =>
        {
            if (G.Button(new Rect(20f, 0f, 100f, 24f), "Game")) clicks++;
            // Reaches left off the game's screen, under the host's band.
            if (G.Button(new Rect(-200f, 100f, 300f, 30f), "Reach")) reach++;
        });
        var corner = new SceneObject("corner").AddComponent<CornerButton>();
        var layer = new TopLayer();
        var runtime = f.Driver.Host.Runtime;
        runtime.AddSystem(layer);
        f.Gui.UiScale = scale;
        // The order is left, top, right, bottom. Of a 1280 by 720 window this leaves 1280 - 250 -
        // 330 = 700 by 720 - 30 - 10 = 680.
        runtime.Screen.SetInsets(250, 30, 330, 10);
        f.Driver.Frame();

        Assert.Equal((700, 680), (runtime.Screen.Width, runtime.Screen.Height));
        Assert.Equal(new Vec2(700f / scale, 680f / scale), corner.Gui);
        // The inset is added after scaling and is not scaled itself: at 1.5 the button starts at
        // 250 + 30 = 280.
        Assert.Equal(new Rect(250f + 20f * scale, 30f, 100f * scale, 24f * scale), f.Gui.Controls.Single(c => c.Text == "Game").Rect);
        // Placed from the bottom right, the button ends 10 GUI pixels above the bottom of the game's screen, at its right edge.
        var cornerRect = f.Gui.Controls.Single(c => c.Text == "Corner").Rect;
        Assert.Equal(250f + 700f, cornerRect.XMax, 3);
        Assert.Equal(30f + 680f - 10f * scale, cornerRect.YMax, 3);
        Assert.Equal(new Rect(20f * scale, 0f, 100f * scale, 24f * scale), f.Gui.Controls.Single(c => c.Text == "Host").Rect);

        f.Driver.ClickAt(f.Gui.Controls.Single(c => c.Text == "Game").Rect.Center);
        f.Driver.ClickAt(f.Gui.Controls.Single(c => c.Text == "Host").Rect.Center);
        f.Driver.ClickAt(cornerRect.Center);
        // GUI point (-100, 115) is inside the Reach rectangle but left of the game's screen, so
        // the click must not count. The mouse position checked below measures y upward from the
        // bottom of that screen, hence 680 minus the distance down.
        f.Driver.ClickAt(new Vec2(250f - 100f * scale, 30f + 115f * scale));
        Assert.Equal(0, reach);
        // Off the game's screen the input's pointer reads outside it: left of its left edge.
        Assert.Equal(new Vec2(-100f * scale, 680f - 115f * scale), runtime.Input.MousePosition);
        // GUI point (50, 115) is in the part of the same button that lies on the screen, which
        // must still work.
        f.Driver.ClickAt(new Vec2(250f + 50f * scale, 30f + 115f * scale));
        Assert.Equal((1, 1, 1, 1), (clicks, layer.Clicks, corner.Clicks, reach));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_ui_scale_of_zero_or_less_is_refused(float scale)
    {
        var f = new GuiFixture(() => { });
        // NaN needs its own case because it compares false with everything, so a check for scale
        // <= 0 alone would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Gui.UiScale = scale);
    }
}
