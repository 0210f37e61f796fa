/*
 * Feeds scene text and files made to exhaust or mislead the reader and checks that each ends in a
 * SceneFileException with a short message. The table of cases is parsed from strings through
 * Scenes.Fails, under the name bad.yaml. The last test needs real files, since a pipe and an
 * oversized file can only be refused by looking at the disk, so it goes through ScenePlan.Read in
 * a temporary folder.
 */
using System.Text;
using Gloam.Engine.Core;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Tests.SceneFiles;

/// <summary>Scene text built to break a reader: each is one clear error, never a crash, a hang or memory blown up.</summary>
public class HostileSceneTests
{
    /// <summary>
    /// The mapping that holds the key is a level as well, so 63 brackets make 64 levels, the most
    /// that is allowed.
    /// </summary>
    private static string Nested(int depth) => "objects: " + new string('[', depth) + new string(']', depth) + "\n";

    // Ten anchors, each ten copies of the last: 10^10 values from a few hundred bytes.
    private static string Laughs()
    {
        // Each line multiplies the count by ten: a0 stands for 10 values, a1 for 100 and a6 for
        // 10,000,000, past the limit well before the last line.
        var s = new StringBuilder("a0: &a0 [x, x, x, x, x, x, x, x, x, x]\n");
        for (int i = 1; i <= 10; i++)
        {
            s.Append($"a{i}: &a{i} [");
            for (int k = 0; k < 10; k++) s.Append(k == 0 ? "" : ", ").Append($"*a{i - 1}");
            s.Append("]\n");
        }
        return s.ToString();
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        { "nested 20,000 deep", Nested(20_000), "line 1: lists and mappings nest deeper than 64 levels" },
        { "nested 64 deep passes the guard, then is no object", Nested(63), "line 1: an object is a mapping of" },
        { "carriage return in a list", "objects: [a,\rb]\n", "line 1: malformed YAML: unreadable text" },
        { "unknown escape", "objects: [\"a\\qb\"]\n", "line 1: malformed YAML: While scanning a quoted scalar, found unknown escape character" },
        { "alias expansion", Laughs(), "stands for more than 1,000,000 values once its aliases are counted out" },
        { "undefined alias", "objects:\n  - name: A\n  - *nowhere\n", "line 3: alias '*nowhere' names no anchor before it" },
        { "template file by absolute path", "templateFiles: [/etc/passwd]\n", "line 1: template file '/etc/passwd' is outside the folder of this scene" },
        { "template file up the tree", "templateFiles: [../../x.templates.yaml]\n", "line 1: template file '../../x.templates.yaml' is outside the folder of this scene" },
        { "template file as a device", "templateFiles: [/dev/zero]\n", "is outside the folder of this scene" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_text_is_one_error_with_its_line(string what, string yaml, string expected)
    {
        var ex = Scenes.Fails(yaml);
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {ex.Message}");
        // Some expected texts above leave the line out, so this makes sure that the message still
        // gives the scene and a line.
        Assert.StartsWith("scene 'bad.yaml', line ", ex.Message);
        // The message must not echo its input: the deepest case alone is over 40,000 characters
        // long.
        Assert.True(ex.Message.Length < 400, $"{what}: a message of {ex.Message.Length} characters");
    }

    [Fact]
    public void A_template_file_that_is_a_pipe_or_too_large_is_refused_naming_the_scene_that_named_it()
    {
        // The pipe is made with mkfifo, so on other systems the test returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("gloam-hostile");
        try
        {
            string pipe = Path.Combine(dir.FullName, "pipe.templates.yaml");
            // Waiting for the exit makes sure the pipe exists before a scene names it. Opening a
            // pipe that nobody writes to blocks, so a reader that tried it would hang here instead
            // of failing.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe)) mk.WaitForExit();
            string big = Path.Combine(dir.FullName, "big.templates.yaml");
            // Setting the length gives the file its size without writing the data: one byte over
            // the limit, 8,388,609 against 8,388,608.
            using (var f = File.Create(big)) f.SetLength(YamlText.MaxFileBytes + 1);
            string scene = Path.Combine(dir.FullName, "level.yaml");

            File.WriteAllText(scene, "templateFiles: [pipe.templates.yaml]\n");
            var ex = Assert.Throws<SceneFileException>(() => ScenePlan.Read(scene, new ResourceRegistry()));
            Assert.Equal("scene 'level.yaml', line 1: template file 'pipe.templates.yaml' is not an ordinary file", ex.Message);

            File.WriteAllText(scene, "templateFiles: [big.templates.yaml]\n");
            ex = Assert.Throws<SceneFileException>(() => ScenePlan.Read(scene, new ResourceRegistry()));
            Assert.Contains("scene 'level.yaml', line 1: template file 'big.templates.yaml' is 8,388,609 bytes, more than the 8,388,608", ex.Message);

            // The same check holds when the pipe is the scene itself and not a file that it names.
            var asFile = Assert.Throws<SceneFileException>(() => ScenePlan.Read(pipe, new ResourceRegistry()));
            Assert.Contains("is not an ordinary file", asFile.Message);
        }
        finally { dir.Delete(recursive: true); }
    }
}
