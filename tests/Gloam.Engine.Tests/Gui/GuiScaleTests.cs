using G = Gloam.Engine.UI.Gui;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.GuiTests;

public class GuiScaleTests
{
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
        Assert.Equal(new Rect(1180f, 10f, 100f, 30f), f.Gui.Controls.Single(c => c.Text == "Right").Rect);

        // (150, 65) lies in the scaled button only: 1.5 × (20 + 100) = 180 wide, 1.5 × (20 + 30) = 75 down.
        f.Driver.ClickAt(new Vec2(150f, 65f));
        f.Driver.ClickAt(new Vec2(1200f, 20f));
        Assert.Equal(1, clicks);
        Assert.Equal(1, anchored.Clicks);
    }

    private sealed class TopLayer : IFrameSystem
    {
        public int Clicks;
        public FrameSlot Slots => FrameSlot.Gui;
        public void Run(Runtime runtime, FrameSlot slot) { if (G.Button(new Rect(20f, 0f, 100f, 24f), "Host")) Clicks++; }
    }

    [Fact]
    public void A_top_inset_moves_the_components_gui_down_with_its_hit_areas_but_not_the_hosts_layers()
    {
        int clicks = 0;
        var f = new GuiFixture(() => { if (G.Button(new Rect(20f, 0f, 100f, 24f), "Game")) clicks++; });
        var layer = new TopLayer();
        f.Driver.Host.Runtime.AddSystem(layer);
        f.Gui.TopInset = 30f;
        f.Driver.Frame();

        Assert.Equal(new Rect(20f, 30f, 100f, 24f), f.Gui.Controls.Single(c => c.Text == "Game").Rect);
        Assert.Equal(new Rect(20f, 0f, 100f, 24f), f.Gui.Controls.Single(c => c.Text == "Host").Rect);
        f.Driver.ClickAt(new Vec2(60f, 40f));
        f.Driver.ClickAt(new Vec2(60f, 10f));
        Assert.Equal(1, clicks);
        Assert.Equal(1, layer.Clicks);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_ui_scale_of_zero_or_less_is_refused(float scale)
    {
        var f = new GuiFixture(() => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Gui.UiScale = scale);
    }
}
