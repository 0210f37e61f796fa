/*
 * Copies objects to YAML with SceneFragment.Write, reads the text back with SceneFragment.Read and
 * builds it, in the same scene or in another one. Read needs the runtime and the loaded scene it
 * pastes into, and throws for bad text before anything is built. Build then returns the pasted
 * top-level objects in the order of the text, which the tests index into. Several tests carry the
 * result on through a full scene file, by wrapping the text or by saving with SceneWriter and
 * loading again.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.StateMachines;

namespace Gloam.Engine.Tests.SceneFiles;

/// <summary>Objects as scene text and back: what copy writes, what paste reads, and what becomes of references.</summary>
public sealed class SceneFragmentTests
{
    /// <summary>
    /// The references are chosen to cross the edge of a copy in both directions. Crate points at
    /// its own child Lid and at the outside Beacon, while Pointer points at Crate, Lid and Beacon.
    /// Holder's offset and quarter turn put Crate at (10, 1, 0) in the world, so its local and
    /// world placement differ.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Holder
            position: [10, 0, 0]
            rotation: [0, 0, 90]
            children:
              - name: Crate
                position: [1, 0, 0]
                components:
                  - Probe: { count: 3, target: Lid, other: { object: Beacon, component: Probe } }
                children:
                  - name: Lid
          - name: Beacon
            components:
              - Probe
          - name: Pointer
            components:
              - Probe: { target: Crate, items: [Lid, Beacon] }
        """;

    /// <summary>
    /// The nth match counts from zero in the order of runtime.Objects. The countdown comes last in
    /// the condition, so only objects with the right name that are in the scene use it up: with nth
    /// = 1 the first match lowers it to 0 and the second is returned. No match throws, so a
    /// misspelled name fails here and not later as a null.
    /// </summary>
    private static SceneObject Find(Runtime runtime, string name, int nth = 0)
    {
        foreach (var o in runtime.Objects)
            if (o.Name == name && DeletedStore.IsInScene(o) && nth-- == 0) return o;
        throw new InvalidOperationException($"no '{name}'");
    }

    /// <summary>
    /// Takes the first object of each name, so objects sharing a name must be passed to
    /// SceneFragment.Write directly.
    /// </summary>
    private static string Copy(HeadlessHost host, LoadedScene scene, params string[] names)
        => SceneFragment.Write(host.Runtime, scene, [.. names.Select(n => Find(host.Runtime, n))]);

    [Fact]
    public void Pasted_references_stay_among_the_copies_and_reach_outside_objects_the_scene_has()
    {
        var (host, scene) = Scenes.Build(Scene);
        var text = Copy(host, scene, "Crate", "Pointer");

        var fragment = SceneFragment.Read(text, host.Runtime, scene);
        var made = fragment.Build();

        Assert.Empty(fragment.Warnings);
        var (crate, pointer) = (made[0], made[1]);
        // After the paste two objects are called Lid, so the copy is looked up below the pasted
        // crate and not by name in the runtime.
        var lid = crate.Transform.Find("Lid")!.SceneObject;
        var crateProbe = crate.GetComponent<Probe>()!;
        var pointerProbe = pointer.GetComponent<Probe>()!;
        Assert.Same(lid, crateProbe.target);
        // Beacon was not copied, so this reference has to fall back to the one already in the
        // scene.
        Assert.Same(Find(host.Runtime, "Beacon").GetComponent<Probe>(), crateProbe.other);
        Assert.Same(crate, pointerProbe.target);
        Assert.Equal([lid, Find(host.Runtime, "Beacon")], pointerProbe.items);
        Assert.Equal(3, crateProbe.count);
    }

    [Fact]
    public void References_to_objects_the_scene_pasted_into_has_not_are_left_empty_with_a_warning_each()
    {
        var (host, scene) = Scenes.Build(Scene);
        var text = Copy(host, scene, "Crate", "Pointer");
        // This scene has no Beacon, so the two references to it, one from each copied object,
        // cannot be resolved.
        var (other, otherScene) = Scenes.Build("objects:\n  - name: Elsewhere\n");

        var fragment = SceneFragment.Read(text, other.Runtime, otherScene);
        var made = fragment.Build();

        var pointerProbe = made[1].GetComponent<Probe>()!;
        Assert.Null(made[0].GetComponent<Probe>()!.other);
        // The unresolved entry keeps its place in the list as null instead of being dropped, so
        // the positions of the other items do not shift.
        Assert.Equal([made[0].Transform.Find("Lid")!.SceneObject, null!], pointerProbe.items);
        Assert.Equal(2, fragment.Warnings.Count);
        Assert.All(fragment.Warnings, w => Assert.Contains("'Beacon'", w));
        Assert.Contains(fragment.Warnings, w => w.Contains("field 'other' on Probe of 'Crate'"));
    }

    [Fact]
    public void Copies_stand_where_their_originals_stand_in_the_world_at_the_top_level_or_under_another_parent()
    {
        var (host, scene) = Scenes.Build(Scene);
        var original = Find(host.Runtime, "Crate");
        var text = Copy(host, scene, "Crate");
        Assert.StartsWith("- name: 'Crate'\n", text);
        // The quarter turn belongs to Holder, as Crate has no rotation of its own; the text
        // therefore carries the world placement of the copied object.
        Assert.Contains("\n  rotation: [0, 0, 90]\n", text);

        var top = SceneFragment.Read(text, host.Runtime, scene).Build()[0];
        var parent = Find(host.Runtime, "Beacon");
        // Beacon is moved before the paste so that world and local placement differ. To stay at
        // (10, 1, 0) under a parent at (-4, 2, 0), the copy needs the local position (14, -1, 0).
        parent.Transform.Position = new Vec3(-4f, 2f, 0f);
        var under = SceneFragment.Read(text, host.Runtime, scene).Build(parent.Transform)[0];

        foreach (var copy in new[] { top, under })
        {
            Assert.True(Vec3.Distance(original.Transform.Position, copy.Transform.Position) < 1e-4f, $"at {copy.Transform.Position}");
            Assert.True(Quat.Angle(original.Transform.Rotation, copy.Transform.Rotation) < 1e-3f);
        }
        Assert.Same(parent.Transform, under.Transform.Parent);
        Assert.Null(top.Transform.Parent);
    }

    [Fact]
    public void The_copied_text_is_an_objects_list_a_scene_file_takes_as_written_or_indented_under_objects()
    {
        var (host, scene) = Scenes.Build(Scene);
        var text = Copy(host, scene, "Crate");
        // Each non-empty line is indented by two spaces to sit under the objects key, and the
        // empty piece after the last line break is dropped. Beacon is written in front because
        // Crate's 'other' field names it and a scene file refuses a reference to an object it
        // lacks.
        var file = "objects:\n  - name: Beacon\n    components:\n      - Probe\n" + string.Concat(text.Split('\n').Select(l => l.Length == 0 ? "" : "  " + l + "\n"));

        var (again, _) = Scenes.Build(file);

        var crate = Find(again.Runtime, "Crate");
        Assert.Same(crate.Transform.Find("Lid")!.SceneObject, crate.GetComponent<Probe>()!.target);
        // Pasted as the whole block, key and all, it reads as well.
        var made = SceneFragment.Read(file, host.Runtime, scene).Build();
        // Only top-level objects are returned; Lid arrives as a child of Crate and is not in the
        // list.
        Assert.Equal(["Beacon", "Crate"], made.Select(o => o.Name));
    }

    [Fact]
    public void Copies_that_share_a_name_are_told_apart_by_ids_of_the_paste_which_the_scene_does_not_keep()
    {
        var (host, scene) = Scenes.Build("""
            objects:
              - name: Twin
              - name: Twin
              - name: Pointer
                components:
                  - Probe
            """);
        // A file names the second twin by an id; here the pointer gets it by code.
        var runtime = host.Runtime;
        var second = Find(runtime, "Twin", 1);
        Find(runtime, "Pointer").GetComponent<Probe>()!.target = second;
        // Both twins are passed as objects, since Copy would pick the first one twice.
        var text = SceneFragment.Write(runtime, scene, [Find(runtime, "Twin"), second, Find(runtime, "Pointer")]);
        Assert.Contains("id: 'twin-1'", text);

        // The second round reads the same ids again, so it must neither clash with the first paste
        // nor link to its twins.
        for (int i = 0; i < 2; i++)
        {
            var made = SceneFragment.Read(text, runtime, scene).Build();
            Assert.Same(made[1], made[2].GetComponent<Probe>()!.target);
        }
        // Pasted twice, the scene saves as a file that reads: the paste's ids are not the scene's.
        var saved = SceneWriter.Write(runtime, scene);
        var (reread, _) = Scenes.Build(saved);
        // Three original top-level objects plus two pastes of three make nine.
        Assert.Equal(9, reread.Runtime.Objects.Count(o => o.Transform.Parent is null));
    }

    public static TheoryData<string, int, string> Faults => new()
    {
        // text, line, what the message says
        { "", 1, "holds no list of objects" },
        { "just words", 1, "holds no list of objects" },
        { "objects: 3", 1, "holds no list of objects" },
        { "scene: { title: x }\nobjects: []", 1, "holds no list of objects" },
        { "- [1, 2]", 1, "an object is a mapping" },
        { "- name: A\n  colour: red", 2, "unknown key 'colour' on object 'A'" },
        { "- name: A\n  components:\n    - Nope", 3, "unknown component 'Nope'" },
        { "- name: A\n  components:\n    - Probe: { count: many }", 3, "expects a whole number, got 'many'" },
        { "- name: A\n  components: [Probe: { target: { object: A, component: Nope } }]", 2, "unknown component 'Nope'" },
        { "- name: A\n  - name: B", 2, "malformed YAML" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void Text_that_is_not_a_list_of_good_objects_is_refused_at_its_line_and_builds_nothing(string text, int line, string problem)
    {
        var (host, scene) = Scenes.Build(Scene);
        int before = host.Runtime.Objects.Count;

        // Build is not called: the refusal has to come from Read alone, which is why the object
        // count must stay as it was.
        var ex = Assert.Throws<SceneFileException>(() => SceneFragment.Read(text, host.Runtime, scene));

        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Problem);
        Assert.Equal(before, host.Runtime.Objects.Count);
    }

    [Fact]
    public void A_pasted_state_machine_names_the_copies_it_meant_after_a_save_and_what_the_scene_lacks_not_at_all()
    {
        // The three variables cover the cases of a reference: the copied object itself, a child
        // copied with it, and Door, which stays outside the copy.
        var (host, scene) = Scenes.Build("""
            objects:
              - name: Switch
                components:
                  - StateMachine:
                      variables:
                        self: { object: Switch }
                        lamp: { object: Lamp }
                        door: { object: Door }
                      states:
                        Idle: {}
                children:
                  - name: Lamp
              - name: Door
            """);
        var text = SceneFragment.Write(host.Runtime, scene, [Find(host.Runtime, "Switch")]);
        // The target scene already has a top-level Lamp, so a link made by name alone could reach
        // the wrong object.
        var (other, otherScene) = Scenes.Build("objects:\n  - name: Lamp\n");

        var fragment = SceneFragment.Read(text, other.Runtime, otherScene);
        // The renaming applies to the pasted top-level object; its child is still found as 'Lamp'
        // below.
        fragment.Build(name: o => o.Name + " (1)");
        Assert.Contains("'Door'", Assert.Single(fragment.Warnings));
        // The machine's block is written as it was read: it must name the copies as they are now called.
        var (reread, _) = Scenes.Build(SceneWriter.Write(other.Runtime, otherScene));

        var pasted = Find(reread.Runtime, "Switch (1)");
        var machine = pasted.GetComponent<StateMachine>()!;
        Assert.Same(pasted, machine.GetObject("self"));
        // Two objects are called Lamp after the paste, and the machine must still mean the one
        // under the pasted switch once the scene was saved and read again.
        Assert.Same(pasted.Transform.Find("Lamp")!.SceneObject, machine.GetObject("lamp"));
        // The variable for the missing Door is simply unset after the reload; had the saved file
        // still named Door, it would refer to an object the scene lacks.
        Assert.Null(machine.GetObject("door"));
    }
}
