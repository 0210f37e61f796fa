/*
 * Exercises copy, cut and paste through key presses or the editor's commands, with an in-memory
 * clipboard whose text the tests can read or set. Copying writes the selected objects as a list in
 * scene format; pasting reads such a list, gives the new objects free names and places them by the
 * current selection. Checks cover order among siblings, the number of undo steps, references
 * between objects, and text that cannot be read. A failed paste must leave the scene, history and
 * selection alone.
 */
using Gloam.Engine.Editing;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Effects;

namespace Gloam.Desktop.Tests;

/// <summary>Copy, cut and paste of the selection through the clipboard, as scene text: names, places, references, bad pastes.</summary>
public sealed class ClipboardTests
{
    /// <summary>
    /// Deleted objects can remain in the runtime's list to serve an undo, so they are filtered out
    /// here; without that a cut object would still be listed.
    /// </summary>
    private static string TopLevel(EditorFixture f)
        => string.Join(", ", f.Runtime.Objects.Where(o => o.Transform.Parent is null && DeletedStore.IsInScene(o)).Select(o => o.Name));

    private static string Names(EditorFixture f) => string.Join(", ", f.Editor.Selection.Objects.Select(o => o.Name));

    [Fact]
    public void Ctrl_C_then_Ctrl_V_puts_copies_with_free_names_beside_the_selection_where_the_originals_stand_in_one_step()
    {
        var f = new EditorFixture();
        var (lamp, block) = (f.Object("Lamp"), f.Object("Block"));
        block.Transform.Rotation = Quat.Euler(0f, 0f, 30f);
        f.Editor.Select([lamp, block], block);

        f.Key(Key.C, ctrl: true);
        Assert.StartsWith("- name: 'Lamp'\n", f.Clipboard.Text);
        Assert.Contains("\n- name: 'Block'\n", f.Clipboard.Text);
        f.Key(Key.V, ctrl: true);

        // The copies follow the last selected object, Block, and come before Spinner rather than
        // at the end of the scene.
        Assert.Equal("Main Camera, Lamp, Block, Lamp (1), Block (1), Spinner", TopLevel(f));
        Assert.Equal("Lamp (1), Block (1)", Names(f));
        var copy = f.Object("Block (1)");
        Assert.Equal(block.Transform.Position, copy.Transform.Position);
        // The rotation has been through text and back, so it is compared by angle with a small
        // tolerance instead of exactly.
        Assert.True(Quat.Angle(block.Transform.Rotation, copy.Transform.Rotation) < 1e-3f);
        Assert.NotNull(copy.GetComponent<Game.Samples.ColliderShape>());
        Assert.Equal("pasted 2 objects", f.Editor.Status);
        f.Editor.Undo();
        Assert.Equal("Main Camera, Lamp, Block, Spinner", TopLevel(f));
        // A single undo empties the history, which shows that both copies were made by one edit.
        Assert.Equal((0, true), (f.Editor.History.Count, f.Editor.History.CanRedo));
    }

    [Fact]
    public void Ctrl_X_copies_and_deletes_in_one_step_and_a_paste_with_nothing_selected_goes_last_keeping_free_names()
    {
        var f = new EditorFixture();
        f.Select("Block");
        f.Key(Key.X, ctrl: true);
        Assert.Equal("Main Camera, Lamp, Spinner", TopLevel(f));
        Assert.Contains("- name: 'Block'", f.Clipboard.Text);
        Assert.Null(f.Editor.Selection.Selected);

        f.Key(Key.V, ctrl: true);
        // The cut Block no longer counts as holding its name, so the pasted one needs no "(1)".
        // With no selection to stand beside, it goes after Spinner.
        Assert.Equal("Main Camera, Lamp, Spinner, Block", TopLevel(f));
        // The first undo takes back the paste, the second the cut, which returns Block to its old
        // place between Lamp and Spinner.
        f.Editor.Undo();
        f.Editor.Undo();
        Assert.Equal("Main Camera, Lamp, Block, Spinner", TopLevel(f));
        Assert.Same(f.Object("Block"), f.Runtime.Find("Block"));
    }

    [Fact]
    public void A_fragment_written_by_hand_pastes_under_the_selections_parent()
    {
        // The empty first line supplies the line break that the scene constant lacks at its end;
        // without it "- name: Shelf" would run on from the last line.
        var f = new EditorFixture(EditorFixture.LightScene + """

              - name: Shelf
                position: [0, -3, 0]
                children:
                  - name: Jar
            """);
        f.Editor.Select(f.Object("Jar"));
        // The comment line and the indented list are deliberate: pasted text need not look like
        // what a copy writes. Crate is a free name, while Jar is taken and becomes "Jar (1)".
        f.Clipboard.Text = """
            # two crates, typed in a text editor
              - name: Crate
                position: [1, -2, 0]
                components:
                  - BoxCollider2D: { Size: [2, 2] }
              - name: Jar
            """;

        var made = f.Editor.Commands.Paste();

        Assert.Equal(["Crate", "Jar (1)"], made.Select(o => o.Name));
        Assert.All(made, o => Assert.Same(f.Object("Shelf").Transform, o.Transform.Parent));
        // The fragment's position is taken as a place in the world. Added to Shelf's own (0, -3,
        // 0) it would have come out at (1, -5, 0).
        Assert.Equal(new Vec3(1f, -2f, 0f), made[0].Transform.Position);
        Assert.Equal(["Jar", "Crate", "Jar (1)"], f.Object("Shelf").Transform.Children.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// Rows run from no text, through text that is no list, to a list with a wrong component or
    /// value. Line numbers in the messages count from 1 in the clipboard text.
    /// </summary>
    public static TheoryData<string?, string> BadPastes => new()
    {
        // clipboard text, what the banner says
        { null, "nothing to paste: the clipboard holds no text" },
        { "   \n", "nothing to paste: the clipboard holds no text" },
        { "a shopping list", "could not paste: line 1 of the clipboard: holds no list of objects" },
        { "- name: Crate\n  components:\n    - Lihgt2D", "could not paste: line 3 of the clipboard: unknown component 'Lihgt2D'" },
        { "- name: Crate\n  components:\n    - Light2D: { lightRadius: big }", "could not paste: line 3 of the clipboard: field 'lightRadius' on Light2D expects a number, got 'big'" },
    };

    [Theory, MemberData(nameof(BadPastes))]
    public void A_bad_paste_says_why_in_the_banner_and_changes_nothing(string? text, string banner)
    {
        var f = new EditorFixture();
        f.Select("Lamp");
        int objects = f.Runtime.Objects.Count;
        f.Clipboard.Text = text;

        f.Key(Key.V, ctrl: true);

        // Only the start of the banner is compared, so more text may follow the reason.
        Assert.StartsWith(banner, f.Editor.Banner);
        Assert.Equal(objects, f.Runtime.Objects.Count);
        Assert.Equal(0, f.Editor.History.Count);
        Assert.Equal("Lamp", Names(f));
        // A good paste takes the banner down.
        f.Clipboard.Text = "- name: Crate";
        f.Key(Key.V, ctrl: true);
        Assert.Null(f.Editor.Banner);
    }

    private const string Orbits = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, -10]
            components:
              - Camera: { OrthographicSize: 5 }
          - name: Planet
            position: [2, 0, 0]
          - name: Orbiter
            components:
              - PlanetMouseOrbit: { target: Planet, distance: 4 }
        """;

    /// <summary>
    /// A target copied along wins over the scene's object of that name; failing that the scene's
    /// own is used, and if that is deleted too the field stays null.
    /// </summary>
    public static TheoryData<string, string, string?> References => new()
    {
        // objects copied, the one deleted before the paste, where the pasted orbiter's target then is
        { "Orbiter", "", "Planet" },
        { "Orbiter, Planet", "", "Planet (1)" },
        { "Orbiter", "Planet", null },
    };

    [Theory, MemberData(nameof(References))]
    public void A_pasted_reference_stays_among_the_copies_or_finds_the_scenes_object_or_is_left_empty_with_a_warning(string copied, string deleted, string? target)
    {
        var f = new EditorFixture(Orbits);
        f.Editor.Select([.. copied.Split(", ").Select(f.Object)], null);
        f.Key(Key.C, ctrl: true);
        // The deletion goes through the history as the editor's own would, after the copy, so the
        // clipboard text still names Planet when it is pasted.
        if (deleted.Length > 0) f.Editor.History.Execute(DeleteEdit.Deletion(f.Object(deleted)));
        f.Editor.Select(null);

        var made = f.Editor.Commands.Paste();

        // The original keeps its name, so the copy is called "Orbiter (1)" and is found by prefix
        // among the pasted objects, one of which may be a planet.
        var orbit = made.Single(o => o.Name.StartsWith("Orbiter", StringComparison.Ordinal)).GetComponent<PlanetMouseOrbit>()!;
        Assert.Equal(4f, orbit.distance);
        Assert.Equal(target, orbit.target?.SceneObject.Name);
        // A name alone could also match an object that was deleted but kept for undo, so the
        // target must be in the scene as well.
        if (target is not null) Assert.True(DeletedStore.IsInScene(orbit.target!.SceneObject));
        var warnings = f.Host.LogLines.Entries.Where(e => e.Text.Contains("left empty", StringComparison.Ordinal)).ToList();
        // A lost reference is reported exactly once, and the two cases that resolve must log no
        // such warning.
        Assert.Equal(target is null ? 1 : 0, warnings.Count);
        if (target is null) Assert.Contains("'Planet'", warnings[0].Text);
    }
}
