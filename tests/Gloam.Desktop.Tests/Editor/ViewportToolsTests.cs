using Gloam.Desktop.EditMode;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Tests;

/// <summary>The selected object's handles in the view: each drags along its own axis on screen, Ctrl snaps, a drag is one undo step.</summary>
public sealed class ViewportToolsTests
{
    public static TheoryData<string, string, float, float, bool> Drags => new()
    {
        // tool, part, drag right (pixels), drag up (pixels), Ctrl held
        { "Move", "AxisX", 72f, 40f, false },
        { "Move", "AxisY", 40f, 72f, false },
        { "Move", "Center", 72f, 40f, true },
        { "Rotate", "Ring", 0f, 0f, true },
        { "Scale", "AxisX", 40f, 25f, false },
        { "Scale", "Center", 40f, 0f, true },
    };

    [Theory, MemberData(nameof(Drags))]
    public void A_handle_drag_changes_what_its_part_stands_for_and_undoes_in_one_step(string toolName, string partName, float right, float up, bool snap)
    {
        var tool = Enum.Parse<HandleTool>(toolName);
        var part = Enum.Parse<HandlePart>(partName);
        var f = new EditorFixture();
        var lamp = f.Object("Lamp");
        f.Editor.Select(lamp);
        f.Editor.Viewport.Tool = tool;
        f.Driver.Frame();
        Assert.True(f.Editor.Viewport.Frame(out var c, out var ax, out var ay));
        // Where to grab each part, in the input's pixels (origin bottom left).
        Vec2 grab = part switch
        {
            HandlePart.AxisX => c + ax * (ViewportTools.HandleLength * 0.75f),
            HandlePart.AxisY => c + ay * (ViewportTools.HandleLength * 0.75f),
            HandlePart.Ring => c + new Vec2(ViewportTools.RingRadius, 0f),
            _ => c,
        };
        Assert.Equal(part, f.Editor.Viewport.PartAt(grab));
        // The rotation ring is dragged a quarter turn counter-clockwise on screen.
        Vec2 to = part == HandlePart.Ring ? c + new Vec2(0f, ViewportTools.RingRadius) : grab + new Vec2(right, up);
        float h = f.Runtime.Screen.Height;
        f.Host.Frame(i => { i.SetMousePosition(grab); i.SetMouseButton(0, true); if (snap) i.SetKey(Key.LeftControl, true); });
        for (int k = 1; k <= 4; k++)
        {
            var p = Vec2.Lerp(grab, to, k / 4f);
            f.Host.Frame(i => i.SetMousePosition(p));
        }
        f.Host.Frame(i => { i.SetMouseButton(0, false); i.SetKey(Key.LeftControl, false); });

        var t = lamp.Transform;
        float unitsPerPixel = 2f * Camera.Main!.OrthographicSize / h;
        switch (tool, part)
        {
            case (HandleTool.Move, HandlePart.AxisX):
                Assert.Equal(right * unitsPerPixel, t.Position.X, 2);
                Assert.Equal(0f, t.Position.Y, 4);
                break;
            case (HandleTool.Move, HandlePart.AxisY):
                Assert.Equal(0f, t.Position.X, 4);
                Assert.Equal(up * unitsPerPixel, t.Position.Y, 2);
                break;
            case (HandleTool.Move, HandlePart.Center):
                // Snapped to the 0.5 grid.
                Assert.Equal(MathF.Round(right * unitsPerPixel / 0.5f) * 0.5f, t.Position.X, 4);
                Assert.Equal(MathF.Round(up * unitsPerPixel / 0.5f) * 0.5f, t.Position.Y, 4);
                break;
            case (HandleTool.Rotate, _):
                // A quarter turn counter-clockwise on screen turns the object's right towards the screen's up.
                Assert.Equal(90f, t.EulerAngles.Z, 1);
                Assert.True(Vec3.Distance(Vec3.Up, t.Right) < 1e-3f, $"right is {t.Right}");
                break;
            case (HandleTool.Scale, HandlePart.AxisX):
                Assert.Equal(1f + right / ViewportTools.HandleLength, t.LocalScale.X, 3);
                Assert.Equal(1f, t.LocalScale.Y);
                break;
            case (HandleTool.Scale, HandlePart.Center):
                Assert.Equal(1.5f, t.LocalScale.X, 4);
                Assert.Equal(1.5f, t.LocalScale.Y, 4);
                break;
        }
        Assert.Equal(1, f.Editor.History.Count);
        f.Editor.History.Undo();
        Assert.Equal(Vec3.Zero, t.Position);
        Assert.Equal(Quat.Identity, t.Rotation);
        Assert.Equal(Vec3.One, t.LocalScale);
    }

    [Fact]
    public void A_press_on_empty_space_selects_nothing_and_presses_on_the_panels_leave_the_view_alone()
    {
        var f = new EditorFixture();
        f.Editor.Select(f.Object("Block"));
        f.Driver.ClickAt(f.Screen(new Vec3(-1f, -4f, 0f)));
        Assert.Null(f.Editor.Selection.Selected);
        f.Editor.Select(f.Object("Block"));
        // A press on the hierarchy panel's empty space belongs to the panel, not to the view beneath it.
        f.Driver.ClickAt(new Vec2(120f, 600f));
        Assert.Same(f.Object("Block"), f.Editor.Selection.Selected);
    }

    [Fact]
    public void A_drag_right_after_a_duplicate_moves_the_copy_that_is_selected_not_the_original_beneath_it()
    {
        var f = new EditorFixture();
        var block = f.Object("Block");
        f.Editor.Select(block);
        f.Key(Key.D, ctrl: true);
        var copy = f.Editor.Selection.Selected!;
        Assert.NotSame(block, copy);
        // Off the handles: near the block's corner, where the copy and the original lie alike.
        var corner = Camera.Main!.WorldToScreenPoint(new Vec3(3.4f, 0.35f, 0f));
        var grab = new Vec2(corner.X, corner.Y);
        Assert.Equal(HandlePart.None, f.Editor.Viewport.PartAt(grab));

        f.Host.Frame(i => { i.SetMousePosition(grab); i.SetMouseButton(0, true); });
        for (int k = 1; k <= 4; k++) f.Host.Frame(i => i.SetMousePosition(grab + new Vec2(10f * k, 0f)));
        f.Host.Frame(i => i.SetMouseButton(0, false));

        Assert.Same(copy, f.Editor.Selection.Selected);
        Assert.Equal(new Vec3(3f, 0f, 0f), block.Transform.Position);
        Assert.True(copy.Transform.Position.X > 3.5f, $"the copy is at {copy.Transform.Position}");
    }
}
