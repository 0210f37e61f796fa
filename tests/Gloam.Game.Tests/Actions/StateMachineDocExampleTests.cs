/*
 * Runs the YAML example taken from the written scene-format guide, so that guide and engine cannot
 * drift apart unnoticed. ExampleFromDocs cuts the text out of the document, and the test builds
 * it, sets the two variables and presses a key to take the machine round to Intro.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.StateMachines;
using Gloam.Game.Shared;


namespace Gloam.Game.Tests.Actions;

/// <summary>The state-machine example of docs/scene-format.md loads and plays as the text around it says.</summary>
public class StateMachineDocExampleTests
{
    private static string ExampleFromDocs()
    {
        // Climbs from the test binaries to the folder holding Gloam.slnx, so the tests must run
        // from somewhere below it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) dir = dir.Parent;
        var doc = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "scene-format.md"));
        int section = doc.IndexOf("## State machines", StringComparison.Ordinal);
        // Takes the first yaml block after the heading; an example put before it would be tested
        // instead.
        int start = doc.IndexOf("```yaml\n", section, StringComparison.Ordinal) + "```yaml\n".Length;
        return doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
    }

    [Fact]
    public void The_documented_machine_loads_and_plays_through_to_its_won_state()
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        var loaded = ScenePlan.Parse(ExampleFromDocs(), "example.yaml", host.Runtime.Resources).Build(host.Runtime);
        var machine = host.Runtime.Find("Level Flow")!.GetComponent<StateMachine>()!;

        host.Frames(100);
        Assert.Equal("Playing", machine.ActiveStateName);
        machine.SetBool("litA", true);
        machine.SetBool("litB", true);
        host.Frames(2);

        Assert.Equal("Won", machine.ActiveStateName);
        Assert.True(loaded.Roots[0].ActiveSelf);
        Assert.Equal(2, machine.GetInt("round"));
        Assert.Contains("<b>Round</b> starts", host.LogLines.Entries.Select(e => e.Text));
        // No Frame call follows, so PressKey itself must carry the machine on.
        host.PressKey(Key.Space);
        Assert.Equal("Intro", machine.ActiveStateName);
        Assert.Empty(host.Errors);
    }
}
