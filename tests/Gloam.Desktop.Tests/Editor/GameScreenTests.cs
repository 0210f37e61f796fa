using Gloam.Desktop.EditMode;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Tests;

/// <summary>
/// Under the editor the game gets the window less the toolbar and the panels as its screen: its size, its GUI and
/// its camera count in that space, so what it places from the bottom or the right edge stays in view.
/// </summary>
public sealed class GameScreenTests
{
    /// <summary>Laid out as the gesture sample does, in screen pixels: a result label 40 pixels above the bottom.</summary>
    [GuiScreenPixels]
    private sealed class BottomLabel : Component
    {
        protected override void OnGui() => Engine.UI.Gui.Label(new Rect(10, Screen.Height - 40, 500, 50), "result");
    }

    /// <summary>In GUI pixels, which the UI scale grows: a button in the bottom right corner.</summary>
    private sealed class CornerButton : Component
    {
        protected override void OnGui()
        {
            float k = GuiSystem.Of(Runtime).UiScale;
            Engine.UI.Gui.Button(new Rect(Screen.Width / k - 110f, Screen.Height / k - 40f, 100f, 30f), "corner");
        }
    }

    public static TheoryData<bool, float> Layouts => new()
    {
        { false, 1f }, { false, 0.5f }, { false, 1.5f },
        { true, 1f }, { true, 0.5f }, { true, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_games_gui_and_camera_keep_to_the_screen_the_toolbar_and_panels_leave(bool panels, float scale)
    {
        var f = new EditorFixture(playing: true);
        GuiSystem.Of(f.Runtime).UiScale = scale;
        new SceneObject("Hud").AddComponent<BottomLabel>();
        new SceneObject("Corner").AddComponent<CornerButton>();
        f.Editor.PanelsVisible = panels;
        f.Driver.Frames(2);
        Assert.Equal(EditorMode.Play, f.Editor.Mode);

        var screen = f.Runtime.Screen;
        float top = MathF.Round(EditorToolbar.Height * scale), side = panels ? MathF.Round(HierarchyPanel.Width * scale) : 0f;
        float right = panels ? MathF.Round(InspectorPanel.Width * scale) : 0f;
        var view = new Rect(side, top, 1280f - side - right, 720f - top);
        Assert.Equal(view, screen.ViewRect);
        Assert.Equal(((int)view.Width, (int)view.Height), (screen.Width, screen.Height));

        var label = f.Driver.Find("result", GuiControlKind.Label).Rect;
        var corner = f.Driver.Find("corner", GuiControlKind.Button).Rect;
        Assert.Equal(new Vec2(view.X + 10f, view.YMax - 40f), label.Position);
        Assert.True(view.Contains(corner.Position) && corner.XMax <= view.XMax && corner.YMax <= view.YMax, $"{corner} is not inside {view}");
        Assert.Equal(view.YMax - 10f * scale, corner.YMax, 3);
        var toolbar = f.Editor.Toolbar.Rect;
        Assert.True(toolbar.YMax * scale <= label.Y && toolbar.YMax * scale <= corner.Y, "the toolbar covers the game's GUI");

        // The camera sees the game's screen: its aspect, and its centre under the camera.
        var camera = Camera.Main!;
        Assert.Equal(view.Width / view.Height, camera.Aspect, 4);
        var middle = camera.ScreenToWorldPoint(new Vec3(screen.Width * 0.5f, screen.Height * 0.5f, 10f));
        Assert.Equal(0f, middle.X, 3);
        Assert.Equal(0f, middle.Y, 3);
    }

    [Fact]
    public void A_click_on_an_object_in_the_game_s_screen_picks_it_with_the_panels_beside_it()
    {
        var f = new EditorFixture();
        var block = f.Object("Block");
        var camera = Camera.Main!;
        // The block at x = 3 seen by a camera whose view is the space between the panels.
        var s = camera.WorldToScreenPoint(block.Transform.Position);
        var at = f.Runtime.Screen.ToWindow(new Vec2(s.X, s.Y));
        Assert.True(at.X > HierarchyPanel.Width && at.X < 1280f - InspectorPanel.Width, $"the block is drawn at {at}, under a panel");
        f.Driver.ClickAt(at);
        Assert.Same(block, f.Editor.Selection.Selected);
        // The same window point read as a whole-window screen would miss it: the panels shift the view.
        f.Editor.Select(null);
        f.Driver.ClickAt(new Vec2(s.X, 720f - s.Y));
        Assert.NotSame(block, f.Editor.Selection.Selected);
    }

    [Theory]
    [InlineData(true, 1f, false)]
    [InlineData(true, 0.5f, false)]
    [InlineData(false, 1.5f, false)]
    // A game's screen narrower than the figures: they keep off the hierarchy at its left.
    [InlineData(true, 2f, true)]
    public void The_frame_figures_stand_in_the_games_screen_clear_of_the_toolbar_and_the_inspector(bool panels, float scale, bool narrow)
    {
        var f = new EditorFixture();
        GuiSystem.Of(f.Runtime).UiScale = scale;
        f.Editor.PanelsVisible = panels;
        f.Editor.Select(f.Object("Lamp"));
        f.Driver.Frames(2);

        // About the text of the widest figure line at that scale.
        var figures = Text.StatsOverlay.Panel(f.Runtime.Screen, 330f * scale, 4 * 20f * scale, 8f * scale);
        var view = f.Runtime.Screen.ViewRect;
        var hierarchy = f.Editor.Hierarchy.Rect;
        if (panels) Assert.True(figures.X >= hierarchy.XMax * scale, $"the figures {figures} cover the hierarchy");
        if (narrow) return;
        Assert.True(figures.X >= view.X && figures.Y >= view.Y && figures.XMax <= view.XMax && figures.YMax <= view.YMax, $"{figures} is not inside {view}");
        var toolbar = f.Editor.Toolbar.Rect;
        Assert.True(figures.Y >= toolbar.YMax * scale, "the toolbar is under the figures");
        if (!panels) return;
        var inspector = f.Editor.Inspector.Rect;
        var covered = new Rect(inspector.X * scale, inspector.Y * scale, inspector.Width * scale, inspector.Height * scale);
        Assert.False(figures.Overlaps(covered), $"the figures {figures} cover the inspector {covered}");
    }
}
