using Gloam.Desktop.EditMode;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Tests;

/// <summary>While the game plays, a press on the editor's toolbar is the editor's alone; the game sees the rest.</summary>
public sealed class ToolbarPointerTests
{
    private sealed class PressCounter : Component
    {
        public int Presses, Releases;

        protected override void OnUpdate()
        {
            if (Input.GetMouseButtonDown(0)) Presses++;
            if (Input.GetMouseButtonUp(0)) Releases++;
        }
    }

    [Fact]
    public void Presses_on_the_toolbar_reach_the_editor_and_not_the_game()
    {
        var f = new EditorFixture(playing: true);
        var counter = new SceneObject("counter").AddComponent<PressCounter>();
        f.Driver.Frames(1);
        Assert.Equal(EditorMode.Play, f.Editor.Mode);

        f.Driver.ClickAt(new Vec2(1200f, 12f));
        Assert.Equal((0, 0), (counter.Presses, counter.Releases));

        f.Driver.ClickAt(new Vec2(640f, 400f));
        Assert.Equal((1, 1), (counter.Presses, counter.Releases));

        // The toolbar's own buttons still work: Pause takes the press and the game sees none of it.
        f.Driver.Click("Pause", GuiControlKind.Button);
        f.Driver.Frames(1);
        Assert.Equal(EditorMode.Paused, f.Editor.Mode);
        Assert.Equal((1, 1), (counter.Presses, counter.Releases));
    }
}
