/*
 * Tests what EngineObject.Instantiate copies, shares or redirects. Build makes a two-object
 * template whose Holder components refer to each other, to an outside object and to a mesh, and
 * the first tests inspect a clone of it field by field. The others use smaller templates for
 * lifecycle steps, placement, mesh ownership, engine component settings, and cloning under the
 * template itself or from a destroyed one.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests;

public class CloneTests
{
    /// <summary>
    /// A plain class held by reference, with a list inside it, so a shallow copy would leave clone
    /// and template sharing both.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public float speed = 1f;
        public List<string> names = [];
    }

    /// <summary>
    /// A struct holding a reference: copying it by value alone would leave target pointing into the
    /// template.
    /// </summary>
    public struct Link
    {
        public Transform? target;
        public float weight;
    }

    /// <summary>
    /// One field for each kind of value a clone must handle: plain values, collections, references
    /// inside and outside the template, nested data, an asset, and private or excluded fields.
    /// </summary>
    private sealed class Holder : Component
    {
        public int count;
        public List<int> values = [];
        public float[] weights = [];
        public SceneObject? self;
        public Transform? childRef;
        public Holder? sibling;
        public SceneObject? external;
        public Settings settings = new();
        public Link link;
        public List<Transform> chain = [];
        public Mesh? asset;
        /// <summary>
        /// Private, yet expected in the clone because of the attribute; _working has none and is
        /// expected to come back as 0.
        /// </summary>
        [Stored] private float _secret;
        private float _working;
        /// <summary>
        /// Public, yet expected to stay at its default in the clone.
        /// </summary>
        [NotStored] public int scratch;

        public float Secret { get => _secret; set => _secret = value; }
        public float Working { get => _working; set => _working = value; }
    }

    private sealed class Template
    {
        public required SceneObject Root;
        public required SceneObject Child;
        public required SceneObject External;
        public required Mesh Mesh;
    }

    private static Template Build()
    {
        var external = new SceneObject("outside");
        var root = new SceneObject("root") { Tag = "blood", Layer = 9, IsStatic = true };
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
        var mesh = new Mesh();
        var h = root.AddComponent<Holder>();
        var ch = child.AddComponent<Holder>();
        h.count = 3;
        h.values = [1, 2];
        h.weights = [0.5f];
        h.self = root;
        h.childRef = child.Transform;
        h.sibling = ch;
        h.external = external;
        h.settings = new Settings { speed = 4f, names = ["a"] };
        h.link = new Link { target = child.Transform, weight = 2f };
        // Mixes two references inside the template with one outside, so redirection has to be
        // decided for each element.
        h.chain = [root.Transform, child.Transform, external.Transform];
        h.asset = mesh;
        h.Secret = 7f;
        h.Working = 5f;
        h.scratch = 9;
        // Closes a cycle between the two holders, so copying cannot simply follow references until
        // they end.
        ch.sibling = h;
        return new Template { Root = root, Child = child, External = external, Mesh = mesh };
    }

    [Fact]
    public void Clone_copies_stored_fields_and_points_internal_references_at_its_own_parts()
    {
        _ = new HeadlessHost();
        var t = Build();
        var clone = EngineObject.Instantiate(t.Root);
        var h = clone.GetComponent<Holder>()!;
        var cloneChild = clone.Transform.GetChild(0).SceneObject;

        Assert.Equal("root(Clone)", clone.Name);
        Assert.Equal("child", cloneChild.Name);
        Assert.Equal(("blood", 9, true), (clone.Tag, clone.Layer, clone.IsStatic));
        Assert.Equal(3, h.count);
        Assert.Equal([1, 2], h.values);
        Assert.Equal([0.5f], h.weights);
        Assert.Equal(7f, h.Secret);
        // The template holds 5 here and 9 in scratch; a clone gets the defaults of both.
        Assert.Equal(0f, h.Working);
        Assert.Equal(0, h.scratch);
        Assert.Same(clone, h.self);
        Assert.Same(cloneChild.Transform, h.childRef);
        Assert.Same(cloneChild.GetComponent<Holder>(), h.sibling);
        // Following the cycle from the clone must lead back to the clone, not to the template.
        Assert.Same(h, h.sibling!.sibling);
        Assert.Same(cloneChild.Transform, h.link.target);
        Assert.Equal(2f, h.link.weight);
        // Order is kept, the first two entries are redirected to the clone's parts, and the
        // outside transform stays as it was.
        Assert.Equal([clone.Transform, cloneChild.Transform, t.External.Transform], h.chain);
        // References out of the template and shared assets are kept as they are.
        Assert.Same(t.External, h.external);
        Assert.Same(t.Mesh, h.asset);
        Assert.Equal(4f, h.settings.speed);
        Approx.Equal(new Vec3(0f, 1f, 0f), cloneChild.Transform.LocalPosition);
    }

    [Fact]
    public void Two_clones_and_their_template_change_independently()
    {
        _ = new HeadlessHost();
        var t = Build();
        var a = EngineObject.Instantiate(t.Root).GetComponent<Holder>()!;
        var b = EngineObject.Instantiate(t.Root).GetComponent<Holder>()!;

        // Both clones exist before these changes, so anything shared with b or the template would
        // show there. The nested names list is changed separately from settings, since it could be
        // shared even when settings is not.
        a.values.Add(3);
        a.weights[0] = 9f;
        a.settings.speed = 10f;
        a.settings.names.Add("b");
        a.count = 100;
        a.Transform.Position = new Vec3(5f, 0f, 0f);

        var template = t.Root.GetComponent<Holder>()!;
        foreach (var h in new[] { b, template })
        {
            Assert.Equal([1, 2], h.values);
            Assert.Equal([0.5f], h.weights);
            Assert.Equal(4f, h.settings.speed);
            Assert.Equal(["a"], h.settings.names);
            Assert.Equal(3, h.count);
            Approx.Equal(Vec3.Zero, h.Transform.Position);
        }
        // Each clone has its own child, so the redirected references must differ.
        Assert.NotSame(a.sibling, b.sibling);
    }

    [Fact]
    public void Clone_is_created_and_enabled_at_once_keeping_disabled_parts_disabled()
    {
        var host = new HeadlessHost { DeltaTime = 0.02f };
        var template = new SceneObject("t");
        var quiet = new SceneObject("q");
        quiet.Transform.SetParent(template.Transform);
        template.AddComponent<Recorder>();
        // The component is disabled and its object is deactivated separately, so the test can
        // later undo one and check the other.
        quiet.AddComponent<Recorder>().Enabled = false;
        quiet.SetActive(false);
        // Runs a frame first, so the template has already started when it is cloned and its
        // progress must not carry over.
        host.Frame();

        var clone = EngineObject.Instantiate(template);
        var cloneQuiet = clone.Transform.GetChild(0).SceneObject;
        // Read before another frame runs: creation and enabling happen inside Instantiate, under
        // the number of the frame already run.
        Assert.Equal(["1:create", "1:enable"], host.StepsOf("t(Clone)"));
        Assert.False(cloneQuiet.ActiveSelf);
        cloneQuiet.SetActive(true);
        // Activating the object must not enable a component that was disabled in the template.
        Assert.False(cloneQuiet.GetComponent<Recorder>()!.Enabled);
        host.Frame();
        // Start waits for the next frame and comes before that frame's update steps.
        Assert.Equal(["1:create", "1:enable", "2:start", "2:fixed", "2:update", "2:late", "2:gui"], host.StepsOf("t(Clone)"));
    }

    [Fact]
    public void Clone_stands_where_its_template_stands_unless_placed_or_parented()
    {
        _ = new HeadlessHost();
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vec3(10f, 0f, 0f);
        holder.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        // The template is inactive only through its parent; its own active flag stays on, which is
        // why the unparented clone below is active.
        holder.SetActive(false);
        var template = new SceneObject("t");
        template.Transform.SetParent(holder.Transform, worldPositionStays: false);
        template.Transform.LocalPosition = new Vec3(0f, 0f, 1f);

        var free = EngineObject.Instantiate(template);
        Assert.Null(free.Transform.Parent);
        Assert.True(free.ActiveInHierarchy);
        // The quarter turn about Y carries the local offset (0, 0, 1) to (1, 0, 0), which added to
        // the holder's 10 gives 11.
        Approx.Equal(new Vec3(11f, 0f, 0f), free.Transform.Position);
        Approx.SameRotation(Quat.Euler(0f, 90f, 0f), free.Transform.Rotation);

        var placed = EngineObject.Instantiate(template, new Vec3(1f, 2f, 3f), Quat.Euler(0f, 0f, 45f));
        Approx.Equal(new Vec3(1f, 2f, 3f), placed.Transform.Position);
        Approx.SameRotation(Quat.Euler(0f, 0f, 45f), placed.Transform.Rotation);

        var under = EngineObject.Instantiate(template, parent: free.Transform);
        Assert.Same(free.Transform, under.Transform.Parent);
        // Under a given parent the clone keeps the template's local position instead of its world
        // position.
        Approx.Equal(new Vec3(0f, 0f, 1f), under.Transform.LocalPosition);
    }

    [Fact]
    public void Destroying_a_clone_leaves_the_mesh_its_template_owns()
    {
        var host = new HeadlessHost();
        var template = new SceneObject("t");
        var mesh = new Mesh();
        // Assigning through Mesh rather than SharedMesh makes this filter the owner: the mesh must
        // go when the template does, as the last assertion checks.
        template.AddComponent<MeshFilter>().Mesh = mesh;
        template.AddComponent<MeshRenderer>().SortingOrder = 4;
        var cam = template.AddComponent<Camera>();
        cam.OrthographicSize = 12f;

        var clone = EngineObject.Instantiate(template);
        Assert.Same(mesh, clone.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(4, clone.GetComponent<MeshRenderer>()!.SortingOrder);
        Assert.Equal(12f, clone.GetComponent<Camera>()!.OrthographicSize);
        EngineObject.Destroy(clone);
        // Destroy is given a frame to take effect, so the mesh is checked after the clone is
        // really gone. DestroyImmediate below needs no such frame.
        host.Frame();

        Assert.True(mesh.Exists());
        EngineObject.DestroyImmediate(template);
        Assert.False(mesh.Exists());
    }

    [Fact]
    public void Clone_keeps_the_settings_of_engine_components()
    {
        var host = new HeadlessHost();
        var template = new SceneObject("t");
        var box = template.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(4f, 2f);
        box.Offset = new Vec2(10f, 0f);
        box.IsTrigger = true;
        var body = template.AddComponent<Rigidbody3D>();
        body.Mass = 3f;
        body.UseGravity = false;
        template.AddComponent<AudioSource>().Volume = 0.25f;
        var line = template.AddComponent<LineRenderer>();
        line.SetPositions([Vec3.Zero, Vec3.Up, Vec3.Right]);
        line.StartWidth = 0.5f;
        line.EndWidth = 0.2f;
        // The clone starts inactive like its template, so its components first become active at
        // SetActive, after their settings have been copied.
        template.SetActive(false);

        var clone = EngineObject.Instantiate(template, new Vec3(0f, 50f, 0f), Quat.Identity);
        clone.SetActive(true);
        host.Frame();

        var cloneBox = clone.GetComponent<BoxCollider2D>()!;
        Assert.Equal((new Vec2(4f, 2f), new Vec2(10f, 0f), true), (cloneBox.Size, cloneBox.Offset, cloneBox.IsTrigger));
        // With the clone at height 50, the offset puts the box's centre at (10, 50) and it spans 8
        // to 12 by 49 to 51. The point is inside only if position, offset and size all came
        // through.
        Assert.Same(cloneBox, host.Runtime.Physics2D.OverlapPoint(new Vec2(11.5f, 50.5f)));
        Assert.Equal((3f, false), (clone.GetComponent<Rigidbody3D>()!.Mass, clone.GetComponent<Rigidbody3D>()!.UseGravity));
        Assert.Equal(0.25f, clone.GetComponent<AudioSource>()!.Volume);
        var cloneLine = clone.GetComponent<LineRenderer>()!;
        Assert.Equal([Vec3.Zero, Vec3.Up, Vec3.Right], cloneLine.Positions.ToArray());
        Assert.Equal((0.5f, 0.2f), (cloneLine.StartWidth, cloneLine.EndWidth));
    }

    [Fact]
    public void Clone_placed_under_its_own_template_copies_only_the_template()
    {
        _ = new HeadlessHost();
        var t = Build();
        var clone = EngineObject.Instantiate(t.Root, parent: t.Root.Transform);
        // The clone gets just the original child. Were it attached before the template's children
        // were read, it could find itself among them.
        Assert.Equal(1, clone.Transform.ChildCount);
        // The template now has its own child and the clone.
        Assert.Equal(2, t.Root.Transform.ChildCount);
        Assert.Same(clone.Transform.GetChild(0), clone.GetComponent<Holder>()!.childRef);
    }

    [Fact]
    public void Cloning_a_destroyed_template_is_refused()
    {
        _ = new HeadlessHost();
        var t = new SceneObject("t");
        EngineObject.DestroyImmediate(t);
        // A destroyed object is still a non-null reference in C#, so the refusal has to come from
        // a check of its state.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(t));
    }
}
