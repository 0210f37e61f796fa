/*
 * Checks templates: object trees that a scene file defines but keeps out of play until they are
 * cloned. Two tests build the shared Scene text and look at the template itself, then at two
 * clones of it; the third reads a scene from disk that takes its template from a second file.
 * Probe components carry the references and values by which the tests tell whose object a field
 * points at.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Tests.SceneFiles;

public class TemplateTests
{
    /// <summary>
    /// References run in two directions. The Spawner points at the template from outside, while
    /// Bug's Probe points at its own child Wing, once as an object and once as a component, which a
    /// clone must turn towards its own Wing.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Spawner
            components:
              - Probe: { target: { template: Bug } }
        templates:
          - name: Bug
            position: [5, 0, 0]
            components:
              - Probe: { count: 1, target: Bug/Wing, other: { object: Wing, component: Probe } }
            children:
              - name: Wing
                components:
                  - Probe: { count: 2 }
        """;

    [Fact]
    public void Templates_stay_out_of_play_and_scene_fields_can_point_at_them()
    {
        var (host, scene) = Scenes.Build(Scene);
        host.Frames(1);
        var bug = scene.Template("Bug")!;
        Assert.False(bug.ActiveInHierarchy);
        Assert.True(TemplateStore.IsTemplate(bug));
        Assert.Null(host.Runtime.Find("Bug"));
        // The text holds three Probes, on Spawner, Bug and Wing; the search finds the Spawner's
        // and passes over the two inside the template.
        Assert.Single(host.Runtime.FindObjectsOfType<Probe>());
        Assert.Same(bug, host.Runtime.Find("Spawner")!.GetComponent<Probe>()!.target);
        Assert.False(bug.GetComponent<Probe>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void A_template_cloned_twice_gives_two_independent_trees_pointing_into_themselves()
    {
        var (host, scene) = Scenes.Build(Scene);
        var bug = scene.Template("Bug")!;
        // Without a position the clone keeps the template's own, (5, 0, 0); the position given for
        // the next clone takes its place.
        var a = host.Runtime.Instantiate(bug);
        var b = host.Runtime.Instantiate(bug, new Vec3(0f, 3f, 0f));
        host.Frames(1);

        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy);
        Assert.False(TemplateStore.IsTemplate(a));
        Assert.Equal(new Vec3(5f, 0f, 0f), a.Transform.Position);
        Assert.Equal(new Vec3(0f, 3f, 0f), b.Transform.Position);
        var pa = a.GetComponent<Probe>()!;
        var pb = b.GetComponent<Probe>()!;
        Assert.True(pa.IsActiveAndEnabled && pb.IsActiveAndEnabled);
        var wingA = a.Transform.Find("Wing")!.SceneObject;
        var wingB = b.Transform.Find("Wing")!.SceneObject;
        Assert.NotSame(wingA, wingB);
        // The clone's field leads to its own Wing and not to the template's, whose path "Bug/Wing"
        // it was written with.
        Assert.Same(wingA, pa.target);
        Assert.Same(wingB.GetComponent<Probe>(), pb.other);

        // The first clone is changed and destroyed so that anything it shared with the second
        // clone or the template would show below.
        pa.count = 99;
        wingA.Transform.LocalPosition = new Vec3(7f, 7f, 7f);
        EngineObject.Destroy(a);
        // The frame lets Destroy take effect before the survivors are checked.
        host.Frames(1);
        Assert.Equal(1, pb.count);
        Assert.Equal(Vec3.Zero, wingB.Transform.LocalPosition);
        Assert.True(b.Exists() && wingB.Exists() && bug.Exists());
        Assert.Equal(1, bug.GetComponent<Probe>()!.count);
    }

    [Fact]
    public void Templates_may_live_in_template_files_beside_the_scene()
    {
        // This test reads its plan directly and not through Scenes.Build, so it calls Register
        // itself.
        Scenes.Register();
        using var dir = new TempFolder();
        dir.Write("bugs.templates.yaml", """
            templates:
              - name: Bug
                components:
                  - Probe: { label: from-file }
            """);
        // The template file is named without a folder and is found beside the scene file.
        var path = dir.Write("field.yaml", """
            templateFiles: [bugs.templates.yaml]
            objects:
              - name: Spawner
                components:
                  - Probe: { target: { template: Bug } }
            """);
        var host = new HeadlessHost();
        var scene = ScenePlan.Read(path, host.Runtime.Resources).Build(host.Runtime);
        // Cloning through the Spawner's field proves that the reference reached a template from
        // the other file.
        var clone = host.Runtime.Instantiate(host.Runtime.Find("Spawner")!.GetComponent<Probe>()!.target!);
        Assert.Equal("from-file", clone.GetComponent<Probe>()!.label);
        Assert.Equal(["Bug"], scene.TemplateNames);
    }
}
