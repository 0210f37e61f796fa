/*
 * Drives the clip preview by clicking buttons and dragging the slider, and compares snapshots of
 * every part's pose taken before, during and after. A preview may change the transforms in the
 * running scene, but neither the edit history nor the saved file, and ending it must restore the
 * stored poses. The tests start from a selected strider, mostly scrub a clip to a fraction, and
 * then leave the preview in different ways. The last one measures what a preview held at one point
 * allocates.
 */
using Gloam.Engine.Input;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Tests.Editor;

/// <summary>The inspector's clip preview on the shipped <c>animation</c> scene's strider, through the GUI.</summary>
public sealed class AnimationPreviewTests
{
    private static readonly string ScenesFolder = Path.Combine(AppContext.BaseDirectory, "scenes");

    private static EditorFixture Strider()
    {
        var f = new EditorFixture(File.ReadAllText(Path.Combine(ScenesFolder, "animation.yaml")));
        f.Select("Strider");
        // One more frame lets the inspector draw the new selection before a test looks for its
        // clip buttons.
        f.Driver.Frame();
        return f;
    }

    /// <summary>The local pose of the strider and every part under it, by path.</summary>
    private static Dictionary<string, Pose> Poses(EditorFixture f)
    {
        // Keys are paths such as "Strider/Body/Arm", built by walking down the children. Siblings
        // of the same name would share a key and the later would replace the earlier, so parts
        // need distinct names to be checked.
        var poses = new Dictionary<string, Pose>();
        void Add(Transform t, string path)
        {
            poses[path] = Pose.Of(t);
            foreach (var c in t.Children) Add(c, path + "/" + c.SceneObject.Name);
        }
        Add(f.Object("Strider").Transform, "Strider");
        return poses;
    }

    /// <summary>
    /// Clicks the clip's button first, since the slider belongs to the preview that this starts;
    /// the frame after the drag lets the pose settle before it is read.
    /// </summary>
    private static void Scrub(EditorFixture f, string clip, float fraction)
    {
        f.Driver.Click(clip, GuiControlKind.Button);
        f.Driver.Frame();
        f.Driver.DragSlider(0, fraction);
        f.Driver.Frame();
    }

    [Fact]
    public void Scrubbing_poses_the_object_and_its_parts_and_touches_neither_the_history_nor_the_saved_file()
    {
        var f = Strider();
        var before = Poses(f);
        string file = File.ReadAllText(f.ScenePath);
        int version = f.Editor.History.Version;

        Scrub(f, "strider-wave", 0.5f);
        var posed = Poses(f);
        Assert.NotEqual(before["Strider/Body/Arm"], posed["Strider/Body/Arm"]);
        Assert.Equal(version, f.Editor.History.Version);
        Assert.False(f.Editor.HasUnsavedEdits);

        // Saving happens while the arm is still posed, so an unchanged file shows that the writer
        // used the stored pose and not the one on show.
        f.Key(Key.S, ctrl: true);
        Assert.Equal(file, File.ReadAllText(f.ScenePath));
        // The pose stays for the preview after the save.
        Assert.Equal(posed, Poses(f));

        f.Driver.Click("Stop preview", GuiControlKind.Button);
        f.Driver.Frame();
        Assert.Equal(before, Poses(f));
        Assert.False(f.Editor.Preview.Active);
    }

    public static TheoryData<string> Leavings => ["select another", "play", "close the editor", "undo"];

    [Theory]
    [MemberData(nameof(Leavings))]
    public void Leaving_the_preview_puts_every_part_back_exactly(string how)
    {
        var f = Strider();
        var before = Poses(f);
        Scrub(f, "strider-stomp", 0.35f);
        Assert.NotEqual(before, Poses(f));

        switch (how)
        {
            case "select another": f.Select("Wall"); break;
            case "play":
                // Play and stop are only requested here: the frame below carries out the first,
                // the frame after the switch the second.
                f.Editor.RequestPlay();
                f.Driver.Frame();
                // The game starts from the pose as stored: the copy kept for Stop has it too.
                f.Editor.RequestStop();
                break;
            case "close the editor": f.Editor.Uninstall(); break;
            // Scrubbing recorded no edit, so this undo has none to take back and must still end
            // the preview.
            case "undo": f.Key(Key.Z, ctrl: true); break;
        }
        f.Driver.Frame();

        Assert.Equal(before, Poses(f));
        Assert.False(f.Editor.Preview.Active);
    }

    [Fact]
    public void Play_moves_the_preview_on_each_frame_and_a_part_moved_by_hand_keeps_its_place_when_it_ends()
    {
        var f = Strider();
        var before = Poses(f);
        f.Driver.Click("strider-walk", GuiControlKind.Button);
        f.Driver.Click("Play preview", GuiControlKind.Button);
        f.Driver.Frames(3);
        // Time and poses are read once the preview is already running, so the next six frames must
        // advance both.
        float t0 = f.Editor.Preview.Time;
        var pose0 = Poses(f);
        f.Driver.Frames(6);
        Assert.True(f.Editor.Preview.Time > t0 && f.Editor.Preview.Playing);
        Assert.NotEqual(pose0, Poses(f));

        f.Driver.Click("Pause preview", GuiControlKind.Button);
        var body = f.Object("Strider").Transform.Find("Body")!;
        // Only the position changes; rotation and scale stay as the paused clip left them. The
        // whole of this pose must survive the stop, not just the position.
        var moved = Pose.Of(body) with { Position = new Engine.Mathematics.Vec3(0f, 2f, 0f) };
        moved.ApplyTo(body);
        f.Editor.Preview.Stop();

        Assert.Equal(moved, Pose.Of(body));
        var after = Poses(f);
        foreach (var (path, pose) in before)
            if (path != "Strider/Body") Assert.Equal(pose, after[path]);
    }

    [Fact]
    public void A_scrubbed_preview_allocates_nothing_a_frame()
    {
        var f = Strider();
        Scrub(f, "strider-crouch", 0.4f);
        // These frames take one-off allocations, such as buffers growing, out of the count that
        // follows.
        f.Driver.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Driver.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
