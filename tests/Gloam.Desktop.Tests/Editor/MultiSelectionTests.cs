/*
 * Checks selecting several objects and acting on them together: by hierarchy clicks, by a box in
 * the view, by handles, by dragging and by keys. The tests lean on the default scene, where the
 * lamp stands at the origin and the block at (3, 0, 0); f.Screen turns such world points into
 * window points for the driver. Results are read from the selection, the transforms and the undo
 * history. The selection is an ordered list plus a primary object, and gestures depend on both, so
 * tests compare the order of names as well as their presence.
 */
using Gloam.Desktop.EditMode;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Tests;

/// <summary>
/// Several objects selected at once: Ctrl and Shift clicks in the hierarchy, a box drawn in the view, handles and
/// drags that move them together, delete and duplicate of them all, each one undo step.
/// </summary>
public sealed class MultiSelectionTests
{
    /// <summary>
    /// Keeps the order of the selection, so a comparison with this text fails on a wrong order too.
    /// </summary>
    private static string Names(EditorFixture f) => string.Join(", ", f.Editor.Selection.Objects.Select(o => o.Name));

    /// <summary>
    /// The rows run Main Camera, Lamp, Block, Spinner. Shift takes the range from the primary, puts
    /// the clicked row last and drops what was selected outside it: from Spinner to Block, Main
    /// Camera goes. With Ctrl as well, the earlier selection stays in front, so Main Camera and
    /// Spinner are followed by Block and Lamp.
    /// </summary>
    public static TheoryData<string, string, string> Clicks => new()
    {
        // hierarchy clicks ("^" Ctrl, "+" Shift), the selection in the order of selecting (the primary last), the primary
        { "Lamp; ^Spinner", "Lamp, Spinner", "Spinner" },
        { "Lamp; +Spinner", "Lamp, Block, Spinner", "Spinner" },
        { "Spinner; +Lamp", "Block, Spinner, Lamp", "Lamp" },
        { "Lamp; ^Spinner; ^Lamp", "Spinner", "Spinner" },
        { "Lamp; ^Block; Spinner", "Spinner", "Spinner" },
        { "Main Camera; ^Spinner; +Block", "Spinner, Block", "Block" },
        { "Main Camera; ^Spinner; ^+Lamp", "Main Camera, Spinner, Block, Lamp", "Lamp" },
    };

    [Theory, MemberData(nameof(Clicks))]
    public void Ctrl_toggles_and_Shift_takes_the_rows_from_the_primary_to_the_clicked_one(string clicks, string expected, string primary)
    {
        var f = new EditorFixture();
        foreach (var click in clicks.Split("; "))
        {
            // The marks in front of a name become the keys held for that one click and are trimmed
            // off before the row is looked up; a name without marks is a plain click with an empty
            // key list.
            var keys = new List<Key>();
            if (click.Contains('^')) keys.Add(Key.LeftControl);
            if (click.Contains('+')) keys.Add(Key.LeftShift);
            f.Holding(() => f.Select(click.TrimStart('^', '+')), [.. keys]);
        }
        Assert.Equal(expected, Names(f));
        Assert.Equal(primary, f.Editor.Selection.Selected!.Name);
        Assert.All(f.Editor.Selection.Objects, o => Assert.True(f.Row(o.Name).On, $"{o.Name}'s row is not lit"));
    }

    [Fact]
    public void A_box_from_empty_space_selects_what_it_touches_Ctrl_adds_and_Escape_drops_it()
    {
        var f = new EditorFixture();
        var start = f.Screen(new Vec3(-3.5f, -3.5f, 0f));
        // The press must land on nothing, since a press on an object would pick that object
        // instead of starting a box. Pick takes screen coordinates, hence the conversion from the
        // window point.
        Assert.Null(ScenePicker.Pick(f.Runtime, Camera.Main!, f.Runtime.Screen.FromWindow(start)));

        // The drag is spelled out in separate steps so that the box can be looked at while the
        // button is still down.
        f.Driver.PointerDown(start);
        f.Driver.PointerMove(f.Screen(new Vec3(2.7f, 0.5f, 0f)));
        Assert.True(f.Editor.Viewport.Box(out _));
        f.Driver.PointerUp(f.Screen(new Vec3(2.7f, 0.5f, 0f)));
        // The block is one unit wide about x = 3, so its left edge is at 2.5. The box ends at 2.7
        // and only overlaps it, which shows that touching is enough and enclosing is not needed.
        Assert.Equal("Lamp, Block", Names(f));
        Assert.False(f.Editor.Viewport.Box(out _));

        // Plain, a box over the block alone replaces the selection; one with Escape pressed on the way changes nothing.
        var right = f.Screen(new Vec3(4.5f, -2.5f, 0f));
        // This box spans x from 3.2 to 4.5: it cuts the block's right part, whose edge is at 3.5,
        // and stays clear of the lamp at 0.
        f.Driver.Drag(right, f.Screen(new Vec3(3.2f, 0.2f, 0f)));
        Assert.Equal("Block", Names(f));
        f.Driver.PointerDown(start);
        f.Driver.PointerMove(f.Screen(new Vec3(0f, 0f, 0f)));
        // Escape comes before the release, so the release that follows must neither select what
        // the box covered nor clear the block.
        f.Key(Key.Escape);
        f.Driver.PointerUp(f.Screen(new Vec3(0f, 0f, 0f)));
        Assert.Equal("Block", Names(f));

        // With Ctrl the lamp joins; the block stays the primary.
        f.Holding(() => f.Driver.Drag(start, f.Screen(new Vec3(0.5f, 0.5f, 0f))), Key.LeftControl);
        Assert.Equal("Lamp, Block", Names(f));
        Assert.Equal("Block", f.Editor.Selection.Selected!.Name);
        // Selecting is not an edit: none of the boxes above may leave an undo step.
        Assert.Equal(0, f.Editor.History.Count);
    }

    [Fact]
    public void A_press_in_a_lights_glow_draws_a_box_and_one_on_its_icon_picks_the_light()
    {
        var f = new EditorFixture();
        // The lamp lights a circle of radius 2 about the origin; (1, 1) lies in its glow, far from its icon.
        f.Driver.Drag(f.Screen(new Vec3(1f, 1f, 0f)), f.Screen(new Vec3(2.7f, 0.3f, 0f)));
        // The box runs from x = 1 to 2.7, past the block's left edge at 2.5 but away from the
        // lamp's icon at the origin, so the block alone is taken.
        Assert.Equal("Block", Names(f));
        // Had the press in the glow grabbed the light, the drag would have moved it.
        Assert.Equal(Vec3.Zero, f.Object("Lamp").Transform.Position);

        f.Driver.ClickAt(f.Screen(new Vec3(0.05f, 0.05f, 0f)));
        Assert.Equal("Lamp", Names(f));
    }

    /// <summary>
    /// Turning by 90 degrees about (1.5, 0) takes the block's offset (1.5, 0) to (0, 1.5), which
    /// puts it at (1.5, 1.5), and the lamp's (-1.5, 0) to (0, -1.5). Scaling by 1.5 makes the
    /// offsets 2.25 long, hence 3.75 and -0.75. The last number in a row is the turn; the expected
    /// scale is set in the test from the tool's name.
    /// </summary>
    public static TheoryData<string, string, float, float, float, float, float> HandleDrags => new()
    {
        // tool, part, where the lamp and the block end (x, y each), the turn about z, the scale
        // Both start on the x axis, at 0 and 3: their centre is 1.5. The move drags one world unit right.
        { "Move", "Center", 1f, 0f, 4f, 0f, 0f },
        // A quarter turn about the centre.
        { "Rotate", "Ring", 1.5f, -1.5f, 1.5f, 1.5f, 90f },
        // Half again as large, away from the centre.
        { "Scale", "Center", -0.75f, 0f, 3.75f, 0f, 0f },
    };

    [Theory, MemberData(nameof(HandleDrags))]
    public void Handles_of_several_objects_stand_at_their_centre_and_move_turn_and_scale_them_about_it_in_one_step(
        string toolName, string partName, float lampX, float lampY, float blockX, float blockY, float turn)
    {
        var f = new EditorFixture();
        var (lamp, block) = (f.Object("Lamp"), f.Object("Block"));
        f.Editor.Select([lamp, block], block);
        f.Editor.Viewport.Tool = Enum.Parse<HandleTool>(toolName);
        f.Driver.Frame();
        Assert.True(f.Editor.Viewport.Frame(out var c, out _, out _));
        var centre = Camera.Main!.WorldToScreenPoint(new Vec3(1.5f, 0f, 0f));
        // The handles belong halfway between the objects, not at the primary, which is the block
        // at 3; half a pixel of difference is let through.
        Assert.True(Vec2.Distance(c, new Vec2(centre.X, centre.Y)) < 0.5f, $"handles at {c}");
        var part = Enum.Parse<HandlePart>(partName);
        // Pixels per world unit: the orthographic size is half the height of the view, so a screen
        // 720 high at size 5 gives 720 / 10 = 72.
        float unit = f.Runtime.Screen.Height / (2f * Camera.Main.OrthographicSize);
        // The ring is grabbed at its right and pulled to its top, a quarter turn
        // counter-clockwise. The move goes exactly one world unit right, and the scale drag of 40
        // pixels is expected to give the factor 1.5.
        Vec2 grab = part == HandlePart.Ring ? c + new Vec2(ViewportTools.RingRadius, 0f) : c;
        Vec2 to = part == HandlePart.Ring ? c + new Vec2(0f, ViewportTools.RingRadius)
            : toolName == "Move" ? grab + new Vec2(unit, 0f) : grab + new Vec2(40f, 0f);
        // Makes sure the grab point hits the part under test; otherwise a drag of another handle
        // could give a puzzling failure further down.
        Assert.Equal(part, f.Editor.Viewport.PartAt(grab));

        // The mouse is set on the host directly because the handle points are already screen
        // coordinates, while the driver takes window points.
        f.Host.Frame(i => { i.SetMousePosition(grab); i.SetMouseButton(0, true); });
        // Four moves at a quarter of the way each, the last exactly on the target. For the ring
        // they follow the straight line between the two points, not the arc, so the distance from
        // the centre varies while the angle grows to 90.
        for (int k = 1; k <= 4; k++) { var p = Vec2.Lerp(grab, to, k / 4f); f.Host.Frame(i => i.SetMousePosition(p)); }
        f.Host.Frame(i => i.SetMouseButton(0, false));

        AssertNear(new Vec3(lampX, lampY, 0f), lamp.Transform.Position);
        AssertNear(new Vec3(blockX, blockY, 0f), block.Transform.Position);
        Assert.Equal(turn, block.Transform.EulerAngles.Z, 1);
        float scale = toolName == "Scale" ? 1.5f : 1f;
        Assert.Equal(scale, lamp.Transform.LocalScale.X, 3);
        Assert.Equal(scale, block.Transform.LocalScale.Y, 3);
        // The press, four moves and release on two objects must still come to one step.
        Assert.Equal(1, f.Editor.History.Count);
        f.Editor.Undo();
        AssertNear(Vec3.Zero, lamp.Transform.Position);
        AssertNear(new Vec3(3f, 0f, 0f), block.Transform.Position);
        Assert.Equal(Quat.Identity, block.Transform.Rotation);
    }

    /// <summary>
    /// Allows 0.05 world units, since the positions come from mouse moves measured in pixels.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual)
        => Assert.True(Vec3.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    [Fact]
    public void Dragging_one_of_several_selected_objects_moves_them_all_and_Escape_puts_them_all_back()
    {
        var f = new EditorFixture();
        var (lamp, block) = (f.Object("Lamp"), f.Object("Block"));
        // The lamp starts as the primary although the block will be grabbed, so the drag has to
        // hand the primary over without dropping the lamp.
        f.Editor.Select([lamp, block], lamp);
        // The block is grabbed 0.3 off its centre on both axes. Both objects have to move by the
        // mouse's travel, (1, 1), and not jump to put a centre under the pointer.
        var grab = f.Screen(new Vec3(3.3f, 0.3f, 0f));
        var to = f.Screen(new Vec3(4.3f, 1.3f, 0f));

        f.Driver.PointerDown(grab);
        for (int k = 1; k <= 3; k++) f.Driver.PointerMove(Vec2.Lerp(grab, to, k / 3f));
        f.Driver.PointerUp(to);
        AssertNear(new Vec3(1f, 1f, 0f), lamp.Transform.Position);
        AssertNear(new Vec3(4f, 1f, 0f), block.Transform.Position);
        Assert.Equal("Lamp, Block", Names(f));
        Assert.Same(block, f.Editor.Selection.Selected);
        Assert.Equal(1, f.Editor.History.Count);

        // The block now stands at (4, 1), so this point is on it again. Escape is pressed while
        // the button is down, and both objects must go back to where the first drag left them,
        // even after the release.
        f.Driver.PointerDown(f.Screen(new Vec3(4.3f, 1.3f, 0f)));
        f.Driver.PointerMove(f.Screen(new Vec3(6f, 2f, 0f)));
        f.Key(Key.Escape);
        f.Driver.PointerUp(f.Screen(new Vec3(6f, 2f, 0f)));
        AssertNear(new Vec3(1f, 1f, 0f), lamp.Transform.Position);
        AssertNear(new Vec3(4f, 1f, 0f), block.Transform.Position);
        f.Editor.Undo();
        f.Editor.Undo();
        AssertNear(Vec3.Zero, lamp.Transform.Position);
        AssertNear(new Vec3(3f, 0f, 0f), block.Transform.Position);
    }

    /// <summary>
    /// Lists root objects in the runtime's order, which lets a test check places among siblings as
    /// well as presence. The IsInScene filter is needed because the runtime's list can also hold
    /// objects that are deleted from the scene.
    /// </summary>
    private static string TopLevel(EditorFixture f)
        => string.Join(", ", f.Runtime.Objects.Where(o => o.Transform.Parent is null && DeletedStore.IsInScene(o)).Select(o => o.Name));

    [Fact]
    public void Delete_and_Ctrl_D_act_on_every_selected_object_and_each_undoes_in_one_step()
    {
        var f = new EditorFixture();
        var (lamp, block) = (f.Object("Lamp"), f.Object("Block"));
        f.Editor.Select([lamp, block], lamp);

        f.Key(Key.D, ctrl: true);
        // Each copy stands right after its source instead of at the end of the list, and takes the
        // source's name with a number.
        Assert.Equal("Main Camera, Lamp, Lamp (1), Block, Block (1), Spinner", TopLevel(f));
        // The copies replace their sources as the selection, and the copy of the primary becomes
        // the primary.
        Assert.Equal("Block (1), Lamp (1)", Names(f));
        Assert.Equal("Lamp (1)", f.Editor.Selection.Selected!.Name);
        f.Editor.Undo();
        Assert.Equal("Main Camera, Lamp, Block, Spinner", TopLevel(f));

        // Selected out of hierarchy order and with no primary named: undo must still put each
        // object back in its own place, not in the order of selecting.
        f.Editor.Select([block, f.Object("Main Camera"), lamp], null);
        f.Key(Key.Delete);
        Assert.Equal("Spinner", TopLevel(f));
        Assert.Null(f.Editor.Selection.Selected);
        f.Editor.Undo();
        Assert.Equal("Main Camera, Lamp, Block, Spinner", TopLevel(f));
        f.Editor.Redo();
        Assert.Equal("Spinner", TopLevel(f));
        // The undone duplication is no longer counted, so the redone deletion is the one step.
        Assert.Equal(1, f.Editor.History.Count);
    }

    [Fact]
    public void Gizmos_mark_every_selected_collider_and_the_inspector_says_how_many_are_selected()
    {
        // Puts the crate in front of the spinner by replacing the spinner's first line with the
        // crate's lines and that line again. The indentation must match LightScene exactly, or
        // Replace changes nothing and there is no crate to select.
        var f = new EditorFixture(EditorFixture.LightScene.Replace("""
              - name: Spinner
            """, """
              - name: Crate
                position: [-3, -2, 0]
                components:
                  - BoxCollider2D: { Size: [1, 1] }
              - name: Spinner
            """));
        f.Editor.Select([f.Object("Block"), f.Object("Crate")], null);
        f.Driver.Frame();
        var lines = new GizmoLines();
        lines.BuildForSelection(f.Runtime, f.Editor.Selection, 0.2f);
        var box = f.Object("Block").GetComponent<BoxCollider2D>()!;
        // Two boxes of four edges each.
        Assert.Equal(8, lines.Lines.Count(l => l.Color == GizmoLines.SelectedColor));
        // The block's lower left corner, (-0.5, -0.5) in its own space and (2.5, -0.5) in the
        // world; a line starting there shows that the outline follows the transform.
        Assert.Contains(lines.Lines, l => l.Color == GizmoLines.SelectedColor && Vec3.Distance(l.From, box.Transform.TransformPoint(new Vec3(-0.5f, -0.5f, 0f))) < 1e-4f);
        f.Driver.Find("2 objects selected", GuiControlKind.Label);
    }

    /// <summary>
    /// Both ways throw the objects away and build new ones, so a selection that held on to the old
    /// objects would be lost.
    /// </summary>
    public static TheoryData<string> SceneRebuilds => new() { "reload", "play and stop" };

    [Theory, MemberData(nameof(SceneRebuilds))]
    public void A_selection_of_several_outlives_the_scene_being_built_again_by_the_objects_paths(string how)
    {
        // The jar is a child, so finding it again takes a path through its parent and not just a
        // root name. The empty first line of the text gives the line break after LightScene.
        var f = new EditorFixture(EditorFixture.LightScene + """

              - name: Shelf
                children:
                  - name: Jar
            """);
        f.Editor.Select([f.Object("Jar"), f.Object("Block")], f.Object("Jar"));
        f.Driver.Frame();

        if (how == "reload") Assert.True(f.Editor.Reload());
        else
        {
            f.Key(Key.F5);
            f.Driver.Frames(3);
            f.Key(Key.F5);
        }
        f.Driver.Frame();

        // The jar was listed first but is the primary, so it comes last after the rebuild.
        Assert.Equal("Block, Jar", Names(f));
        Assert.Same(f.Object("Jar"), f.Editor.Selection.Selected);
        Assert.True(f.Row("Jar").On, "the jar's row is not lit (its parent folded?)");
    }
}
