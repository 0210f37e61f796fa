/*
 * Checks the StopCAM, VisibleBG and Twist components by running them in a CreatureScene. The
 * toggle tests put the component on a button at the screen centre, run one frame, click the centre
 * and then read both the component's myCheck flag and the state of its target. They also cover a
 * toggle with no target and a button with no collider. The Twist test uses no clicks: it advances
 * frames of a fixed length and compares the resulting rotation.
 */
using Gloam.Engine.Animations;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Game.Creatures;

namespace Gloam.Game.Tests.Creatures;

public class ToggleTests
{
    /// <summary>A button in front of the camera, at the screen centre, with or without a collider to be clicked on.</summary>
    private static SceneObject Button(bool collider = true)
    {
        var obj = new SceneObject("button");
        if (collider) obj.AddComponent<BoxCollider3D>().Size = new Vec3(2f, 2f, 2f);
        return obj;
    }

    /// <summary>
    /// Attaches an animation with a "sway" clip to the camera's object and starts it, so a test
    /// begins with the clip running. Clips[0] needs the helper to have supplied at least one clip.
    /// </summary>
    private static Animation CameraAnimation(CreatureScene scene)
    {
        var animation = CreatureScene.AnimatedObject(scene.Camera.SceneObject, "sway");
        animation.Clip = animation.Clips[0];
        animation.Play();
        return animation;
    }

    [Fact]
    public void Three_clicks_on_StopCAM_stop_play_and_stop_the_camera_clip()
    {
        using var scene = new CreatureScene();
        var animation = CameraAnimation(scene);
        var stop = Button().AddComponent<StopCAM>();
        stop.camAnim = animation;
        scene.Frame();

        // Both lists are filled after each click, so they record the state a click leaves behind.
        // The flag starts true, hence the first click stops the clip, the second plays it and the
        // third stops it again.
        var playing = new List<bool>();
        var checks = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            scene.ClickCentre();
            playing.Add(animation.IsPlaying("sway"));
            checks.Add(stop.myCheck);
        }

        Assert.Equal([false, true, false], playing);
        Assert.Equal([false, true, false], checks);
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void StopCAM_follows_its_flag_not_the_animation()
    {
        using var scene = new CreatureScene();
        var animation = CameraAnimation(scene);
        var stop = Button().AddComponent<StopCAM>();
        stop.camAnim = animation;
        // Without this the flag would keep its default of true and the first click would take the
        // stopping branch, leaving the clip silent.
        stop.myCheck = false; // stored so by the scene: the first click plays
        animation.Stop();
        scene.Frame();

        scene.ClickCentre();

        Assert.True(animation.IsPlaying("sway"));
        Assert.True(stop.myCheck);
    }

    [Fact]
    public void VisibleBG_hides_and_shows_the_background_with_its_descendants()
    {
        using var scene = new CreatureScene();
        var bg = new SceneObject("background");
        bg.Transform.Position = new Vec3(0f, 0f, 50f);
        var child = new SceneObject("hills");
        // The child is never toggled directly; it can only follow the background through the
        // parent link.
        child.Transform.SetParent(bg.Transform);
        var toggle = Button().AddComponent<VisibleBG>();
        toggle.BG = bg;
        scene.Frame();

        var shown = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            scene.ClickCentre();
            // Checked after each click, so the child must vanish and return together with its
            // parent, not just end up in the right state.
            Assert.Equal(bg.ActiveSelf, child.ActiveInHierarchy);
            shown.Add(bg.ActiveSelf);
        }

        Assert.Equal([false, true, false], shown);
        // Three flips starting from true: false, true, false.
        Assert.False(toggle.myCheck);
    }

    [Fact]
    public void VisibleBG_shows_a_descendant_that_was_stored_inactive()
    {
        using var scene = new CreatureScene();
        var bg = new SceneObject("background");
        var tree = new SceneObject("tree");
        tree.Transform.SetParent(bg.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(tree.Transform);
        // Deactivated before the counter is added, so OnEnable has no active object to run on yet.
        // The count of 1 expected below therefore comes from the click that shows the background.
        leaf.SetActive(false);
        var enables = leaf.AddComponent<EnableCounter>();
        var toggle = Button().AddComponent<VisibleBG>();
        toggle.BG = bg;
        scene.Frame();

        scene.ClickCentre(); // hide
        scene.ClickCentre(); // show

        // ActiveSelf is read on each level because showing must switch on the leaf's own flag;
        // activating only the background would leave the leaf hidden.
        Assert.True(bg.ActiveSelf && tree.ActiveSelf && leaf.ActiveSelf);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.Equal(1, enables.Enables);
        Assert.Empty(scene.Errors());
    }

    private sealed class EnableCounter : Component
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toggle_without_its_target_fails_at_each_click_and_keeps_its_flag(bool stopCam)
    {
        using var scene = new CreatureScene();
        var button = Button();
        // Neither camAnim nor BG is assigned, which is what makes the click fail. Holding either
        // toggle as a Component lets both cases share the failure checks.
        Component toggle = stopCam ? button.AddComponent<StopCAM>() : button.AddComponent<VisibleBG>();
        scene.Frame();

        scene.ClickCentre();
        scene.ClickCentre();

        // Each click fails; the log keeps the first failure in full and the runtime counts them.
        Assert.StartsWith($"pointer-press step of {toggle.GetType().Name} on 'button' failed", Assert.Single(scene.Errors()));
        Assert.Equal(2, Runtime.FailureCount(toggle, "pointer-press step"));
        Assert.True(toggle is StopCAM s ? s.myCheck : ((VisibleBG)toggle).myCheck);
    }

    [Fact]
    public void An_object_without_a_collider_never_receives_the_clicks()
    {
        using var scene = new CreatureScene();
        var animation = CameraAnimation(scene);
        var stop = Button(collider: false).AddComponent<StopCAM>();
        stop.camAnim = animation;
        // Gives the scene a collider that lies 50 units to the side, away from the centre click,
        // so the click has something to be tested against but nothing to hit.
        new SceneObject("elsewhere").AddComponent<BoxCollider3D>().Center = new Vec3(50f, 0f, 0f);
        scene.Frame();

        scene.ClickCentre();

        // The flag still has its starting value and the clip still runs, so the click did not
        // reach StopCAM.
        Assert.True(stop.myCheck);
        Assert.True(animation.IsPlaying("sway"));
    }

    /// <summary>
    /// Ten frames of 0.1 s make one second, so a twist of 10 gives −10°, written as 350°, and a
    /// twist of −10 gives +10°.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f)] // the default turns the object by −10° a second about its own z
    [InlineData(-10f, 10f)]
    [InlineData(0f, 0f)]
    public void Twist_turns_its_object_about_its_own_z_axis(float twist, float z)
    {
        using var scene = new CreatureScene(deltaTime: 0.1f);
        var obj = new SceneObject("twister");
        // Tilting the object by 90° about x moves its own z axis away from the world's z axis, so
        // a turn about the wrong axis would give a different rotation.
        Quat start = Quat.Euler(90f, 0f, 0f);
        obj.Transform.Rotation = start;
        obj.AddComponent<Twist>().twist = twist;

        scene.Frames(10);

        // The expected turn is multiplied on the right of the start rotation, which applies it in
        // the object's own frame. Comparing by angle avoids trouble with equal rotations that have
        // different Euler angles, such as 350° and −10°.
        Assert.True(Quat.Angle(start * Quat.Euler(0f, 0f, z), obj.Transform.Rotation) < 0.01f, $"rotation {obj.Transform.EulerAngles}");
    }
}
