/*
 * Checks that the text of a clip file becomes an AnimationClip, that a faulty text is refused with
 * its place named, and that a scene file can play clips by asset path. The first two tests hand
 * YAML straight to AnimationClipFile.Read. The last writes clips and a scene to a temporary folder
 * and goes through AssetFolder, ScenePlan and a HeadlessHost. Walk serves both the first test,
 * which reads it whole, and the last, which cuts it short, so an edit to it must suit both.
 */
using Gloam.Engine.Animations;
using Gloam.Engine.Assets;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.Tests.SceneFiles;

namespace Gloam.Engine.Tests.Animation;

public class ClipFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// no case sees another's files.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The last test finds the colour curve by its path and color lines and drops the text from
    /// there on, so those two lines must stay adjacent and keep their indent.
    /// </summary>
    private const string Walk = """
        name: walk
        length: 1
        frameRate: 30
        wrapMode: Loop
        curves:
          - path: Arm
            rotation: [[0, [0, 0, 20]], [0.5, [0, 0, -20]], [1, [0, 0, 20]]]
          - position: [[0, [0, 0, 0]], [0.5, [0, 1, 0], constant], [1, [0, 0, 0]]]
          - path: Arm
            color: [[0, [1, 0, 0, 1]], [1, '#0000FF']]
            interpolation: linear
          - path: Arm
            float: [[0, 0, 0, 2], [1, 2, 2, 0]]
            property: _Glow
        events:
          - { time: 0.5, function: Step }
          - { time: 0.25, function: Amount, float: 1.5 }
        """;

    [Fact]
    public void A_clip_file_reads_into_curves_and_events()
    {
        var clip = AnimationClipFile.Read(Walk, "walk.anim");
        Assert.Equal(("walk", 1f, 30f, WrapMode.Loop), (clip.Name, clip.Length, clip.FrameRate, clip.WrapMode));
        // Curves keep the order of the file, and the indexes used below rely on that.
        Assert.Equal([AnimationChannel.LocalRotation, AnimationChannel.LocalPosition, AnimationChannel.MaterialColor, AnimationChannel.MaterialFloat],
            clip.Curves.Select(c => c.Channel));
        // The colour curve gives no property in the file and falls back to _Color.
        Assert.Equal(("Arm", "_Color", "_Glow"), (clip.Curves[0].Path, clip.Curves[2].Property, clip.Curves[3].Property));
        Approx.SameRotation(Quat.Euler(0f, 0f, -20f), clip.Curves[0].EvaluateQuat(0.5f));
        // The key at 0.5 s is marked constant, so its value still holds at 0.9 s instead of
        // sinking towards the last key.
        Approx.Equal(new Vec3(0f, 1f, 0f), clip.Curves[1].EvaluateVec3(0.9f));
        Approx.Equal(0.5f, clip.Curves[2].EvaluateColor(0.5f).B);
        // A float key is read as time, value, in tangent, out tangent. Leaving 0 with slope 2 and
        // reaching 2 with slope 2 over one second is a straight line, hence 1 halfway.
        Approx.Equal(1f, clip.Curves[3].EvaluateFloat(0.5f));
        // The file lists Step at 0.5 s before Amount at 0.25 s; the clip holds them sorted by
        // time.
        Assert.Equal(["Amount", "Step"], clip.Events.Select(e => e.FunctionName));
        Assert.Equal(1.5f, clip.Events[0].FloatParameter);
    }

    [Theory]
    [InlineData("curves:\n  - path: Arm\n    rotaton: [[0, [0, 0, 0]]]\n", 3, "unknown channel or key 'rotaton' in curve")]
    [InlineData("curves:\n  - position: [[0, [0, 0, 0]], [1, [1, 0, 0]]]\n    scale: [[0, [1, 1, 1]]]\n", 3, "two channels, 'position' and 'scale'")]
    [InlineData("curves:\n  - position:\n      - [0.5, [0, 0, 0]]\n      - [0.2, [1, 0, 0]]\n", 4, "key at 0.2 s does not come after the key at 0.5 s")]
    [InlineData("curves:\n  - path: Arm\n", 2, "curve names no channel")]
    [InlineData("curves:\n  - float: [[0, 1]]\n", 2, "a 'float' curve needs 'property'")]
    [InlineData("curves:\n  - rotation: [[0, [0, 0]]]\n", 2, "'rotation'")]
    [InlineData("curves:\n  - position: [[0, [0, 0, 0], sideways]]\n", 2, "'position interpolation'")]
    [InlineData("wrapMode: Forever\n", 1, "'wrapMode'")]
    [InlineData("length: -1\n", 1, "'length' must be 0 or more")]
    [InlineData("speed: 2\n", 1, "unknown key 'speed'")]
    [InlineData("events:\n  - { time: 1 }\n", 2, "event has no 'function'")]
    [InlineData("events:\n  - { time: 1, function: Step, when: now }\n", 2, "unknown key 'when' in event")]
    [InlineData("curves: [\n", 2, "malformed YAML")]
    public void A_bad_clip_file_names_the_file_line_and_field(string yaml, int line, string problem)
    {
        var ex = Assert.Throws<SceneFileException>(() => AnimationClipFile.Read(yaml, "bad.anim"));
        Assert.StartsWith($"clip 'bad.anim', line {line}: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_scene_plays_clips_from_the_assets_folder_and_a_path_that_names_nothing_is_logged_once()
    {
        // The walk's motion only: its colour curves and events have nothing to drive on this rig.
        _dir.Write("assets/animations/walk.anim", Walk[..Walk.IndexOf("  - path: Arm\n    color", StringComparison.Ordinal)]);
        // The clip loops, so it is still playing in the later frames and a repeated complaint
        // would show up in the error count.
        _dir.Write("assets/animations/lost.anim", "wrapMode: Loop\ncurves:\n  - path: Nowhere\n    scale: [[0, [1, 1, 1]], [1, [2, 2, 2]]]\n");
        var scene = _dir.Write("scenes/rig.yaml", """
            objects:
              - name: Rig
                components:
                  - Animation:
                      Clip: animations/walk
                      Clips: [animations/walk, animations/lost]
                children:
                  - name: Arm
            """);
        var host = new HeadlessHost { DeltaTime = 0.25f };
        host.Runtime.Resources.AddProvider(new AssetFolder(Path.Combine(_dir.Root, "assets")));
        ScenePlan.Read(scene, host.Runtime.Resources).Build(host.Runtime);
        var rig = host.Runtime.Find("Rig")!;
        var anim = rig.GetComponent<Gloam.Engine.Animations.Animation>()!;
        // The walk is named under both Clip and Clips but counts once.
        Assert.Equal(2, anim.GetClipCount());
        host.Frame();
        // Nothing here calls Play: the component starts its default clip by itself.
        Assert.True(anim.IsPlaying("walk"));
        // One frame brings the walk to 0.25 s, halfway between the keys at 20 and -20 degrees, so
        // the arm passes through zero.
        Approx.SameRotation(Quat.Euler(0f, 0f, 0f), rig.Transform.Find("Arm")!.LocalRotation, 0.5f);

        anim.Blend("lost", 1f, 0f);
        host.Frames(3);
        var errors = host.Errors.Select(e => e.Text).ToList();
        Assert.Single(errors);
        Assert.Contains("clip 'lost' (lost.anim, line 3): path 'Nowhere' names no descendant of 'Rig'", errors[0]);
    }
}
