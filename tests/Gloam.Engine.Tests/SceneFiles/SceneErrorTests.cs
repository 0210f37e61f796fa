/*
 * Feeds faulty scenes to the loader and checks both the message and that nothing is left behind.
 * The table covers faults in the scene text, each with the line and wording to be reported. The
 * two tests after it separate the stages: one scene is refused by ScenePlan.Parse, the other
 * parses and is refused only while the plan is being built. Both then run frames and expect an
 * empty runtime and an empty journal.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Tests.SceneFiles;

public class SceneErrorTests
{
    public static TheoryData<string, string> BadScenes => new()
    {
        { "objects:\n  - name: a: b\n", "scene 'bad.yaml', line 2: malformed YAML" },
        { "objects:\n  - name: A\n    components:\n      - Probee\n", "scene 'bad.yaml', line 4: unknown component 'Probee'" },
        { "objects:\n  - name: A\n    components:\n      - Probe:\n          count: 1\n          speeed: 2\n", "scene 'bad.yaml', line 6: unknown field 'speeed' on Probe" },
        { "objects:\n  - name: A\n    components:\n      - Probe:\n          scratch: 2\n", "scene 'bad.yaml', line 5: unknown field 'scratch' on Probe" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { count: many }\n", "scene 'bad.yaml', line 4: field 'count' on Probe expects a whole number, got 'many'" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { count: 1.5 }\n", "line 4: field 'count' on Probe expects a whole number, got '1.5'" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { flag: maybe }\n", "line 4: field 'flag' on Probe expects true or false, got 'maybe'" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { mood: Glad }\n", "line 4: field 'mood' on Probe expects one of Calm, Angry, Sleepy, got 'Glad'" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { mood: 7 }\n", "line 4: field 'mood' on Probe expects one of Calm, Angry, Sleepy, got 7, which is none of them" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { count: 0x1FFFFFFFF }\n", "line 4: field 'count' on Probe value 0x1FFFFFFFF is out of range for a whole number" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { v3: [1, 2, 3, 4] }\n", "line 4: field 'v3' on Probe expects a Vec3 [x, y, z], got 4 numbers" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { weights: 3 }\n", "line 4: field 'weights' on Probe expects a list, got a value" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { layers: [40] }\n", "line 4: field 'layers' on Probe layer 40 is outside 0 to 31" },
        { "objects:\n  - name: A\n    components:\n      - Probe:\n          target: Nobody\n", "scene 'bad.yaml', line 5: field 'target' on Probe refers to object 'Nobody', which is not in the scene" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { target: { template: Ghost } }\n", "line 4: field 'target' on Probe refers to template 'Ghost', which is not in the scene" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { other: B }\n  - name: B\n", "line 4: field 'other' on Probe refers to Probe on 'B', which has none" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { target: B }\n  - name: B\n  - name: B\n", "line 4: field 'target' on Probe refers to 'B', which several objects are called" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { material: mats/none }\n", "line 4: field 'material' on Probe refers to asset 'mats/none', which is not in the assets" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { material: notes/hello }\n", "line 4: field 'material' on Probe asset 'notes/hello' is a TextAsset, not a Material" },
        { "objects:\n  - name: A\n    colour: red\n", "scene 'bad.yaml', line 3: unknown key 'colour' on object 'A'" },
        { "objects:\n  - name: A\n    layer: 32\n", "line 3: layer 32 of 'A' is outside 0 to 31" },
        { "objects:\n  - name: A\n    position: [1, x]\n", "line 3: 'position' of object 'A' expects a number, got 'x'" },
        { "object:\n  - name: A\n", "line 1: unknown key 'object' (expected scene, environment, objects, templates, templateFiles)" },
        { "scene:\n  title: T\n  colour: red\n", "line 3: unknown field 'scene.colour' (expected title, description, controls, group)" },
        { "scene:\n  title: [a, b]\n", "line 2: field 'scene.title' expects text, got a list" },
        { "scene: Lights\n", "line 1: 'scene' expects a mapping of title, description, controls, group" },
        { "templates:\n  - name: T\n  - name: T\n", "line 3: template 'T' is defined twice" },
        { "objects:\n  - name: A\n    id: x\n  - name: B\n    id: x\n", "line 5: id 'x' is used twice" },
        { "objects:\n  - name: A\n    components:\n      - Probe: { count: 1, count: 2 }\n", "line 4: malformed YAML" },
        { "templateFiles: [missing.templates.yaml]\n", "line 1: template file 'missing.templates.yaml' not found" },
    };

    [Theory, MemberData(nameof(BadScenes))]
    public void A_faulty_scene_gives_one_message_naming_file_line_and_field(string yaml, string expected)
    {
        var resources = new ResourceRegistry();
        // One real asset of the wrong type is registered, so the 'notes/hello' row reaches the
        // type check while 'mats/none' stops at the lookup.
        resources.Register("notes/hello", new TextAsset("hello", "hi"));
        var ex = Scenes.Fails(yaml, resources);
        Assert.Contains(expected, ex.Message);
        // Only the text before the malformed YAML marker must be a single line; the parser's
        // detail after it is left unchecked. Messages without the marker are not split, so they
        // are checked whole.
        Assert.DoesNotContain('\n', ex.Message.Split(": malformed YAML")[0]);
    }

    [Fact]
    public void A_faulty_scene_builds_nothing_and_runs_no_step()
    {
        Scenes.Register();
        var host = new HeadlessHost();
        // The fault sits in the second object, after a valid first one with a Journal. Parse has
        // to throw for the scene as a whole, so no plan exists that could build A alone.
        Assert.Throws<SceneFileException>(() => ScenePlan.Parse("""
            objects:
              - name: A
                components:
                  - Journal: { entry: a }
              - name: B
                components:
                  - Probe: { count: lots }
            """, "bad.yaml", host.Runtime.Resources));
        // Frames are run after the failure so that a leftover Journal would have the chance to
        // record its entry.
        host.Frames(2);
        Assert.Empty(host.Runtime.Objects);
        Assert.Empty(Journal.Of(host));
    }

    /// <summary>
    /// Accepts its value as far as parsing can tell and refuses it only when the setter runs, which
    /// lets a test fail in the middle of a build.
    /// </summary>
    private sealed class Picky : Component
    {
        public int Value { get => 0; set { if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "must not be negative"); } }
    }

    [Fact]
    public void A_setter_refusing_its_value_leaves_nothing_of_the_scene_and_no_step_ran()
    {
        Scenes.Register();
        var host = new HeadlessHost();
        // Parsing succeeds here, because -1 is a valid whole number; the range rule is known only
        // to the setter.
        var plan = ScenePlan.Parse("""
            objects:
              - name: A
                components:
                  - Journal: { entry: a }
              - name: B
                components:
                  - Picky: { Value: -1 }
            """, "bad.yaml", host.Runtime.Resources);
        var ex = Assert.Throws<SceneFileException>(() => plan.Build(host.Runtime));
        Assert.StartsWith("scene 'bad.yaml', line 7: field 'Value' on Picky of 'B' refused its value", ex.Message);
        host.Frames(1);
        // A is listed before the failing B, so an empty runtime means that nothing made for A
        // stays behind either.
        Assert.Empty(host.Runtime.Objects);
        Assert.Empty(Journal.Of(host));
    }
}
