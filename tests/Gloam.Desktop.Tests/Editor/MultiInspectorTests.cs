/*
 * Drives the inspector with several objects selected and checks what its fields show and what an
 * edit does to the objects behind them. Each test builds its own EditorFixture from one scene
 * text, selects through hierarchy clicks, edits through the mouse and keyboard driver, then reads
 * the live components back. Undo is checked as well as the edit, because the objects start with
 * different values and have to get their own ones back. Objects and controls are found by their
 * text, so the names in the scene and in the tests must agree.
 */
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.UI;
using Gloam.Game.Lights;

namespace Gloam.Desktop.Tests;

/// <summary>The inspector over several objects: their shared components, "—" where they differ, an edit setting them all in one step.</summary>
public sealed class MultiInspectorTests
{
    /// <summary>
    /// The blocks differ in x position, Size.x and Enabled and agree in y, Size.y and scale, which
    /// gives both a shared and a mixed case for numbers and for the switch. The lamp has no
    /// collider, so with it selected too the three have only the transform in common.
    /// </summary>
    private const string Blocks = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, -10]
            components:
              - Camera: { OrthographicSize: 5 }
          - name: Block A
            position: [3, 1, 0]
            components:
              - BoxCollider2D: { Size: [1, 1] }
              - ColliderShape: { color: [0.5, 0.5, 0.5, 1] }
          - name: Block B
            position: [-2, 1, 0]
            components:
              - BoxCollider2D: { Size: [2, 1], Enabled: false }
              - ColliderShape: { color: [0.5, 0.5, 0.5, 1] }
          - name: Lamp
            components:
              - Light2D: { lightRadius: 2, lightDetail: Rays_100 }
        """;

    /// <summary>
    /// Block B is clicked last, with Ctrl, which makes it the primary; swapping the clicks would
    /// make Block A the primary.
    /// </summary>
    private static EditorFixture BothBlocks()
    {
        var f = new EditorFixture(Blocks);
        f.Select("Block A");
        f.Holding(() => f.Select("Block B"), Key.LeftControl);
        return f;
    }

    /// <summary>
    /// The click puts the keyboard in the field, the text replaces what it showed (4 typed over 1
    /// gives 4, not 14), and Return commits it, so one call makes one undo step.
    /// </summary>
    private static void TypeInto(EditorFixture f, string field, string text)
    {
        f.Driver.ClickAt(f.Number(field).Rect.Center);
        f.Driver.Type(text);
        f.Driver.PressKey(Key.Return);
    }

    public static TheoryData<string, string> Shown => new()
    {
        // field, what it shows with both blocks selected (the primary, Block B, is -2, 1 at size 2, 1)
        { "Size.x", "—" },
        { "Size.y", "1" },
        { "Position.x", "—" },
        { "Position.y", "1" },
        { "Scale.x", "1" },
    };

    [Theory, MemberData(nameof(Shown))]
    public void A_value_the_selected_objects_share_shows_and_one_they_differ_in_shows_a_dash(string field, string shown)
    {
        var f = BothBlocks();
        Assert.Equal(shown, f.ShownText(f.Number(field)));
    }

    [Fact]
    public void Typing_one_axis_sets_it_on_every_selected_object_and_leaves_their_other_axes_in_one_undo_step()
    {
        var f = BothBlocks();
        var (a, b) = (f.Object("Block A").GetComponent<BoxCollider2D>()!, f.Object("Block B").GetComponent<BoxCollider2D>()!);

        TypeInto(f, "Size.x", "3");
        TypeInto(f, "Position.y", "4");

        // Size.x was 1 and 2 and is now 3 on both, while x positions 3 and -2 stay apart because
        // only y was typed.
        Assert.Equal((new Vec2(3f, 1f), new Vec2(3f, 1f)), (a.Size, b.Size));
        Assert.Equal((new Vec3(3f, 4f, 0f), new Vec3(-2f, 4f, 0f)), (a.Transform.Position, b.Transform.Position));
        Assert.Equal("3", f.ShownText(f.Number("Size.x")));
        Assert.Equal(2, f.Editor.History.Count);
        f.Editor.Undo();
        f.Editor.Undo();
        // The undone step has to hold an old value for each object: one shared value could not
        // bring back both 1 and 2.
        Assert.Equal((new Vec2(1f, 1f), new Vec2(2f, 1f)), (a.Size, b.Size));
        Assert.Equal((new Vec3(3f, 1f, 0f), new Vec3(-2f, 1f, 0f)), (a.Transform.Position, b.Transform.Position));
    }

    [Fact]
    public void A_drag_of_a_number_sets_all_of_them_and_is_one_step()
    {
        var f = BothBlocks();
        var (a, b) = (f.Object("Block A").GetComponent<BoxCollider2D>()!, f.Object("Block B").GetComponent<BoxCollider2D>()!);

        f.DragNumber("Size.y", 30f);

        // How far 30 pixels carry the number is not fixed here, so the test asks for a clear rise
        // from 1 and then for the same result on both.
        Assert.True(a.Size.Y > 1.1f, $"size {a.Size}");
        Assert.Equal(a.Size.Y, b.Size.Y);
        Assert.Equal((1f, 2f), (a.Size.X, b.Size.X));
        Assert.Equal(1, f.Editor.History.Count);
        f.Editor.Undo();
        Assert.Equal((1f, 1f), (a.Size.Y, b.Size.Y));
    }

    [Fact]
    public void A_switch_they_differ_in_is_marked_and_a_click_turns_it_on_for_all()
    {
        var f = BothBlocks();
        var (a, b) = (f.Object("Block A").GetComponent<BoxCollider2D>()!, f.Object("Block B").GetComponent<BoxCollider2D>()!);
        var check = f.Driver.Find("BoxCollider2D", GuiControlKind.Toggle);
        // A toggle's value is 1 when on; 0.5 is how it reports objects that disagree, here Block A
        // on and Block B off.
        Assert.Equal(0.5f, check.Value);

        f.Driver.ClickAt(check.Rect.Center);

        Assert.True(a.Enabled && b.Enabled);
        Assert.Equal(1f, f.Driver.Find("BoxCollider2D", GuiControlKind.Toggle).Value);
        f.Editor.Undo();
        Assert.Equal((true, false), (a.Enabled, b.Enabled));
    }

    [Fact]
    public void Components_not_on_every_selected_object_stay_out_and_the_inspector_says_so()
    {
        var f = BothBlocks();
        f.Holding(() => f.Select("Lamp"), Key.LeftControl);

        Assert.DoesNotContain(f.Driver.Controls, c => c.Text is "BoxCollider2D" or "Light2D" or "lightRadius");
        // Find throws when no control matches, so these bare calls are checks in themselves.
        f.Driver.Find("Components not on every selected object are not shown.", GuiControlKind.Label);
        f.Driver.Find("3 objects selected", GuiControlKind.Label);
        // The transform they all have still edits them all.
        TypeInto(f, "Position.z", "2");
        Assert.All(new[] { "Block A", "Block B", "Lamp" }, n => Assert.Equal(2f, f.Object(n).Transform.Position.Z));
    }

    [Fact]
    public void A_component_added_or_removed_with_several_selected_goes_on_or_off_them_all_in_one_step()
    {
        var f = BothBlocks();
        f.Driver.Click("Remove BoxCollider2D", GuiControlKind.Button);
        Assert.All(new[] { "Block A", "Block B" }, n => Assert.Null(f.Object(n).GetComponent<BoxCollider2D>()));
        f.Editor.Undo();
        Assert.All(new[] { "Block A", "Block B" }, n => Assert.NotNull(f.Object(n).GetComponent<BoxCollider2D>()));
        // Undo was called on the editor and not through the GUI, so a frame is run to draw the
        // restored component before the next click looks for its button.
        f.Driver.Frame();

        f.Driver.Click("Add component", GuiControlKind.Button);
        f.Driver.Type("light2d");
        f.Driver.Click("Light2D", GuiControlKind.Button);
        Assert.All(new[] { "Block A", "Block B" }, n => Assert.NotNull(f.Object(n).GetComponent<Light2D>()));
        // The undone removal no longer counts; the one step is the addition to both blocks.
        Assert.Equal(1, f.Editor.History.Count);
        f.Editor.Undo();
        Assert.All(new[] { "Block A", "Block B" }, n => Assert.Null(f.Object(n).GetComponent<Light2D>()));
    }
}
