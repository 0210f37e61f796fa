/*
 * Builds scenes from text, changes some of them through editor edits or plain field writes, writes
 * them with SceneWriter and builds the result again. The first two tests check both the written
 * text and the scene read back from it; the state machine theory checks which object the machine's
 * variable finds after the round trip. The writer takes the runtime and the scene together, so
 * both results of Scenes.Build are kept until the text is written.
 */
using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.Tests.SceneFiles;

namespace Gloam.Engine.Tests.Editing;

/// <summary>What the scene writer puts in a file and what it leaves out; the shipped scenes' round trip is a desktop test.</summary>
public sealed class SceneWriterTests
{
    [Fact]
    public void Only_settings_that_differ_from_the_declaration_are_written_and_they_read_back_the_same()
    {
        // The value given for v3 equals the declared one, so it must vanish from the output
        // although it is spelled out here. The quote inside label exercises escaping.
        var (host, scene) = Scenes.Build("""
            objects:
              - name: A
                position: [1, 2, 0]
                rotation: [0, 0, 20]
                components:
                  - Probe: { count: 9, mood: Calm, v3: [1, 2, 3], weights: [1, 2], spot: { x: 2 }, hidden: 4, layers: [3, 5], label: "it's" }
            """);
        var text = SceneWriter.Write(host.Runtime, scene);

        foreach (var line in new[] { "count: 9", "mood: Calm", "weights: [1, 2]", "spot: { x: 2 }", "hidden: 4", "layers: [3, 5]", "label: 'it''s'", "rotation: [0, 0, 20]" })
            Assert.Contains(line, text);
        Assert.DoesNotContain("v3:", text);
        Assert.DoesNotContain("speed:", text);

        var (again, _) = Scenes.Build(text);
        var p = again.Only<Probe>();
        // Layer numbers come back as bits: 3 and 5 give 8 | 32 = 40.
        Assert.Equal((9, Mood.Calm, 4f, "it's", new LayerBits((1u << 3) | (1u << 5))), (p.count, p.mood, p.Hidden, p.label, p.layers));
        Assert.Equal([1f, 2f], p.weights);
        Assert.Equal(new Vec3(1f, 2f, 0f), p.Transform.Position);
    }

    [Fact]
    public void A_name_used_twice_is_referred_to_by_id_and_deleted_objects_and_objects_made_at_run_time_are_left_out()
    {
        var (host, scene) = Scenes.Build("""
            objects:
              - name: Twin
              - name: Twin
                id: second
              - name: Pointer
                components:
                  - Probe: { target: second }
              - name: Gone
            """);
        var runtime = host.Runtime;
        var probe = host.Only<Probe>();
        var first = runtime.Objects[0];
        // These references are set on the live component after loading, so no source text exists
        // for them. The object in items is the Twin without an id, which its name alone would not
        // tell from the second one.
        probe.other = probe;
        probe.items = [first];
        new UndoStack().Execute(DeleteEdit.Deletion(runtime.Find("Gone")!));
        _ = new SceneObject(runtime, "Made at run time");
        var text = SceneWriter.Write(runtime, scene);

        Assert.DoesNotContain("Gone", text);
        Assert.DoesNotContain("Made at run time", text);
        Assert.Contains("target: 'second'", text);
        var (again, _) = Scenes.Build(text);
        var read = again.Only<Probe>();
        Assert.Same(again.Runtime.Objects[1], read.target);
        Assert.Same(again.Runtime.Objects[0], Assert.Single(read.items));
        Assert.Same(read, read.other);
    }

    private const string Machine = """
        objects:
          - name: Switch
            components:
              - StateMachine:
                  variables:
                    lamp: { object: Lamp }
                  states:
                    Idle: {}
            children:
              - name: Lamp
          - name: Other
        """;

    public static TheoryData<string, string?> MachineChanges => new()
    {
        // what the editor did, the path of the object the machine of 'Switch (1)' (or 'Switch') then names, read back
        { "rename", "Switch/Bulb" },
        { "share the name", "Switch/Lamp" },
        { "delete", null },
        { "undo the delete", "Switch/Lamp" },
        { "duplicate", "Switch (1)/Lamp" },
    };

    [Theory, MemberData(nameof(MachineChanges))]
    public void A_state_machine_block_names_the_object_it_found_as_the_scene_calls_it_when_written(string change, string? expected)
    {
        var (host, scene) = Scenes.Build(Machine);
        var runtime = host.Runtime;
        var machineOwner = runtime.Find("Switch")!;
        var lamp = machineOwner.Transform.Find("Lamp")!.SceneObject;
        var history = new UndoStack();
        switch (change)
        {
            case "rename": history.Execute(SceneEdits.Name(lamp, "Lamp", "Bulb")); break;
            // Two objects are now called Lamp, so the bare name in the source text no longer picks
            // out the child.
            case "share the name": history.Execute(SceneEdits.Name(runtime.Find("Other")!, "Other", "Lamp")); break;
            case "delete": history.Execute(DeleteEdit.Deletion(lamp)); break;
            case "undo the delete": history.Execute(DeleteEdit.Deletion(lamp)); history.Undo(); break;
            case "duplicate":
                var copy = runtime.Instantiate(machineOwner);
                copy.Name = "Switch (1)";
                // An object made at run time is left out of the file, so the copy must join the
                // scene's origin before writing. The final check then looks at the copy, whose
                // variable must name its own child and not the one under 'Switch'.
                scene.Origin.Adopt(copy);
                scene.Origin.CarryOver(machineOwner, copy);
                machineOwner = copy;
                break;
        }

        var (again, _) = Scenes.Build(SceneWriter.Write(runtime, scene));

        // Resolving the variable in the rebuilt scene tests the meaning of the written name,
        // whatever its spelling. A deleted lamp must give null.
        var found = again.Runtime.Find(machineOwner.Name)!.GetComponent<Gloam.Engine.StateMachines.StateMachine>()!.GetObject("lamp");
        Assert.Equal(expected, found is null ? null : EditorSelection.PathOf(found));
    }
}
