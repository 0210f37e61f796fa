/*
 * Drives the editor over one fixed scene with mouse drags and shortcuts, and checks the hierarchy
 * by comparing short texts such as "Group[A, B, C]". Order builds that text from the live objects
 * and FileOrder builds it from the saved file, both in the same notation, so one expected string
 * serves for both. Each test edits once, compares, saves with Ctrl+S, then undoes back to the
 * loaded order and redoes to the edited one.
 */
using System.Text.RegularExpressions;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.Tests;

/// <summary>The hierarchy's order: drags that reorder siblings or re-parent, duplicates beside their original, and the saved file.</summary>
public sealed partial class HierarchyOrderTests
{
    /// <summary>
    /// Group stands off the origin, so a change of parent shows in world positions: Lamp at x = -2
    /// needs the local x = -3 once it is under Group at x = 1.
    /// </summary>
    private const string GroupScene = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, -10]
            components:
              - Camera: { OrthographicSize: 5 }
          - name: Group
            position: [1, 0, 0]
            children:
              - name: A
                position: [0, 1, 0]
              - name: B
                position: [0, 2, 0]
              - name: C
                position: [0, 3, 0]
          - name: Lamp
            position: [-2, 0, 0]
            components:
              - Light2D: { lightRadius: 2, lightDetail: Rays_100 }
          - name: Block
            position: [3, 0, 0]
            components:
              - BoxCollider2D: { Size: [1, 1] }
        """;

    /// <summary>
    /// What Order gives for GroupScene before any edit. A change to the scene's objects has to be
    /// made here and in the expected orders too.
    /// </summary>
    private const string Loaded = "Main Camera, Group[A, B, C], Lamp, Block";

    /// <summary>The scene's objects in the hierarchy's order, each parent's children in brackets after it.</summary>
    private static string Order(EditorFixture f)
    {
        static string Of(SceneObject o)
        {
            var children = o.Transform.Children;
            return children.Count == 0 ? o.Name : $"{o.Name}[{string.Join(", ", children.Select(c => Of(c.SceneObject)))}]";
        }
        // Only the top level is filtered: objects without a parent that are not set aside as
        // deleted and that the scene's origin knows. Children are listed as their transform holds
        // them.
        var roots = f.Runtime.Objects.Where(o => o.Transform.Parent is null && DeletedStore.IsInScene(o) && f.Editor.Scene!.Origin.Knows(o));
        return string.Join(", ", roots.Select(Of));
    }

    /// <summary>The objects of the file at <paramref name="path"/> in the order it writes them, written as <see cref="Order"/> does.</summary>
    private static string FileOrder(string path)
    {
        // Each object's name line, and how deep it stands by its indentation.
        var lines = NameLine().Matches(File.ReadAllText(path)).Select(m => (Depth: m.Groups[1].Length, Name: m.Groups[2].Value.Trim('\''))).ToList();
        // The cursor is shared by all the nested Level calls, so a parent's loop goes on after the
        // last line its children consumed.
        int at = 0;
        // Reads siblings until a line has another depth. In GroupScene's text Group is indented by
        // 2 and A by 6, so after Group the call Level(6) takes A, B and C, stops at Lamp (2) and
        // returns "A, B, C".
        string Level(int depth)
        {
            var items = new List<string>();
            while (at < lines.Count && lines[at].Depth == depth)
            {
                // The cursor must move past the name first, since the next statement looks at the
                // following line to see whether children start there.
                var name = lines[at++].Name;
                items.Add(at < lines.Count && lines[at].Depth > depth ? $"{name}[{Level(lines[at].Depth)}]" : name);
            }
            return string.Join(", ", items);
        }
        return lines.Count == 0 ? "" : Level(lines[0].Depth);
    }

    /// <summary>
    /// Matches only list items whose first key is name. The lazy group leaves trailing white space,
    /// a carriage return included, out of the name.
    /// </summary>
    [GeneratedRegex(@"^( *)- name: (.+?)\s*$", RegexOptions.Multiline)]
    private static partial Regex NameLine();

    public static TheoryData<string, string, string, string> Drops() => new()
    {
        // Onto a row's top or bottom edge: beside it, among its siblings, top level included.
        { "Lamp", "Main Camera", "top", "Lamp, Main Camera, Group[A, B, C], Block" },
        { "Main Camera", "Block", "bottom", "Group[A, B, C], Lamp, Block, Main Camera" },
        { "Block", "Group", "top", "Main Camera, Block, Group[A, B, C], Lamp" },
        { "C", "A", "top", "Main Camera, Group[C, A, B], Lamp, Block" },
        { "A", "C", "bottom", "Main Camera, Group[B, C, A], Lamp, Block" },
        // Beside a child: into its parent at that place.
        { "Lamp", "B", "bottom", "Main Camera, Group[A, B, Lamp, C], Block" },
        { "B", "Lamp", "top", "Main Camera, Group[A, C], B, Lamp, Block" },
        // Below an unfolded parent's row: its first child.
        { "Lamp", "Group", "bottom", "Main Camera, Group[Lamp, A, B, C], Block" },
        // Onto a row's middle: under it, last; below the rows: last at the top level.
        { "Block", "Lamp", "middle", "Main Camera, Group[A, B, C], Lamp[Block]" },
        { "Main Camera", "Group", "middle", "Group[A, B, C, Main Camera], Lamp, Block" },
        { "A", "", "below", "Main Camera, Group[B, C], Lamp, Block, A" },
    };

    /// <summary>
    /// Onto is not read for "below", where the drop is measured from Block, the last row of the
    /// loaded order.
    /// </summary>
    [Theory, MemberData(nameof(Drops))]
    public void A_drop_places_the_row_as_one_undo_step_and_a_save_writes_that_order(string dragged, string onto, string where, string expected)
    {
        var f = new EditorFixture(GroupScene);
        // Group has to be unfolded for its children to have rows, and the frame after it lays them
        // out before their rectangles are read.
        f.Editor.Hierarchy.Reveal(f.Object("A"));
        f.Driver.Frame();
        var pose = f.Object(dragged).Transform.Position;
        Assert.Equal(Loaded, Order(f));

        var from = f.Row(dragged).Rect.Center;
        var row = f.Row(where == "below" ? "Block" : onto).Rect;
        // Two pixels inside an edge counts as beside the row, its centre as onto it, and 60 pixels
        // under the last row as the empty space below.
        float y = where switch { "top" => row.Y + 2f, "bottom" => row.YMax - 2f, "below" => row.YMax + 60f, _ => row.Center.Y };
        f.Driver.Drag(from, new Vec2(row.Center.X, y), steps: 4);
        f.Driver.Frame();

        Assert.Equal(expected, Order(f));
        Assert.Equal(1, f.Editor.History.Count);
        var moved = f.Object(dragged).Transform.Position;
        // World position is compared with a tolerance, because a new parent means a recomputed
        // local position and float rounding.
        Assert.True((moved - pose).Magnitude < 1e-4f, $"'{dragged}' moved in the world from {pose} to {moved}");

        f.Key(Key.S, ctrl: true);
        Assert.Equal(expected, FileOrder(f.ScenePath));

        f.Key(Key.Z, ctrl: true);
        Assert.Equal(Loaded, Order(f));
        f.Key(Key.Y, ctrl: true);
        Assert.Equal(expected, Order(f));
    }

    /// <summary>
    /// The expected orders put the copy directly after its original, not last among the siblings:
    /// Main Camera's copy comes before Group.
    /// </summary>
    [Theory]
    [InlineData("Lamp", "Main Camera, Group[A, B, C], Lamp, Lamp (1), Block")]
    [InlineData("Main Camera", "Main Camera, Main Camera (1), Group[A, B, C], Lamp, Block")]
    [InlineData("A", "Main Camera, Group[A, A (1), B, C], Lamp, Block")]
    public void A_duplicate_stands_next_to_its_original_and_is_saved_there(string name, string expected)
    {
        var f = new EditorFixture(GroupScene);
        f.Editor.Hierarchy.Reveal(f.Object("A"));
        f.Driver.Frame();
        f.Select(name);
        f.Key(Key.D, ctrl: true);

        Assert.Equal(expected, Order(f));
        // The copy, not the original, is selected afterwards.
        Assert.Equal(name + " (1)", f.Editor.Selection.Selected!.Name);
        f.Key(Key.S, ctrl: true);
        Assert.Equal(expected, FileOrder(f.ScenePath));
        f.Key(Key.Z, ctrl: true);
        Assert.Equal(Loaded, Order(f));
        f.Key(Key.Y, ctrl: true);
        Assert.Equal(expected, Order(f));
    }
}
