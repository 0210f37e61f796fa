/*
 * Builds small YAML scenes with Scenes.Build and inspects the live components and objects that
 * come out of them. Most tests put their values on a Probe, fetched with host.Only or by object
 * name, and compare its fields with what the YAML said. The table-driven test sends one value at a
 * time through the same path, so each accepted spelling has its own row. Later tests cover
 * placement in the hierarchy, references between objects, properties of engine components and
 * components that need one another.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.SceneFiles;

public class SceneBindingTests
{
    [Fact]
    public void Named_fields_are_bound_and_the_rest_keep_their_declared_defaults()
    {
        var (host, _) = Scenes.Build("""
            objects:
              - name: Thing
                components:
                  - Probe:
                      count: 3
                      hidden: 9.5
            """);
        var p = host.Only<Probe>();
        Assert.Equal(3, p.count);
        // The scene key is spelled 'hidden' while the value is read back through Hidden, so this
        // checks a differently cased member from the one the file names.
        Assert.Equal(9.5f, p.Hidden);
        Assert.Equal(2.5f, p.speed);
        Assert.Equal("unset", p.label);
        Assert.Equal(Mood.Sleepy, p.mood);
        Assert.Equal(new Vec3(1f, 2f, 3f), p.v3);
        Assert.Equal(LayerBits.All, p.layers);
    }

    /// <summary>
    /// Each row is a member name, its YAML text and the expected value, whose type must match too:
    /// '4' for speed has to arrive as 4f, not the integer 4. Short forms are filled up, so [4, 5]
    /// gets z = 0 and three color numbers get alpha 1. A layers list holds bit positions, so [0, 8]
    /// gives 1 + 256 = 0x101, whereas a bare 6 is the mask itself.
    /// </summary>
    public static TheoryData<string, string, object> Values => new()
    {
        { "flag", "true", true },
        { "count", "-12", -12 },
        { "count", "0x10", 16 },
        { "speed", "0.125", 0.125f },
        { "speed", "4", 4f },
        { "label", "'two words'", "two words" },
        { "mood", "Angry", Mood.Angry },
        { "mood", "2", Mood.Sleepy },
        { "v2", "[1.5, -2]", new Vec2(1.5f, -2f) },
        { "v3", "[4, 5]", new Vec3(4f, 5f, 0f) },
        { "v3", "{x: 1, y: 2, z: 3}", new Vec3(1f, 2f, 3f) },
        { "color", "[1, 0.5, 0]", new Rgba(1f, 0.5f, 0f, 1f) },
        { "color", "[0, 0, 0, 0.25]", new Rgba(0f, 0f, 0f, 0.25f) },
        { "color", "'#FF000080'", new Rgba(1f, 0f, 0f, 128 / 255f) },
        { "color", "{r: 0.5, a: 0.5}", new Rgba(0.5f, 0f, 0f, 0.5f) },
        { "layers", "[0, 8]", new LayerBits(0x101u) },
        { "layers", "none", LayerBits.None },
        { "layers", "all", LayerBits.All },
        { "layers", "6", new LayerBits(6u) },
        { "Tuning", "0.75", 0.75f },
        { "Enabled", "false", false },
    };

    [Theory, MemberData(nameof(Values))]
    public void Each_kind_of_value_is_read_into_its_field(string field, string yaml, object expected)
    {
        // In this interpolated string a bare brace would open a hole, so the braces of the YAML
        // mapping are inserted as string values.
        var (host, _) = Scenes.Build($"""
            objects:
              - name: Thing
                components:
                  - Probe: {"{"} {field}: {yaml} {"}"}
            """);
        var p = host.Only<Probe>();
        // GetField finds public fields only, so Tuning and Enabled are read directly. A new row
        // naming another property needs its own branch here, or the lookup returns null and the
        // test throws.
        object? actual = field == "Tuning" ? p.Tuning : field == "Enabled" ? p.Enabled
            : typeof(Probe).GetField(field)!.GetValue(p);
        // Colors are compared channel by channel with a tolerance, because a value such as 128 /
        // 255 need not come out of parsing bit for bit the same. Everything else must be exactly
        // equal.
        if (expected is Rgba e && actual is Rgba a)
        {
            Assert.Equal(e.R, a.R, 1e-5f); Assert.Equal(e.G, a.G, 1e-5f); Assert.Equal(e.B, a.B, 1e-5f); Assert.Equal(e.A, a.A, 1e-5f);
        }
        else Assert.Equal(expected, actual);
    }

    [Fact]
    public void Lists_arrays_and_plain_data_are_read_element_by_element()
    {
        var (host, _) = Scenes.Build("""
            objects:
              - name: Thing
                components:
                  - Probe:
                      weights: [1, 2.5]
                      ids: [4, 5, 6]
                      spot: { x: 2, label: here }
            """);
        var p = host.Only<Probe>();
        Assert.Equal([1f, 2.5f], p.weights);
        Assert.Equal([4, 5, 6], p.ids);
        Assert.Equal(2f, p.spot.x);
        Assert.Equal("here", p.spot.label);
    }

    [Fact]
    public void Objects_get_their_name_tag_layer_flags_and_placement_with_children_under_them()
    {
        var (host, scene) = Scenes.Build("""
            objects:
              - name: Parent
                tag: Player
                layer: 8
                static: true
                position: [1, 2, 3]
                rotation: [0, 0, 90]
                scale: [2, 2, 2]
                children:
                  - name: Child
                    active: false
                    position: [1, 0, 0]
            """);
        var parent = Assert.Single(scene.Roots);
        Assert.Equal(("Parent", "Player", 8, true), (parent.Name, parent.Tag, parent.Layer, parent.IsStatic));
        Assert.Equal(new Vec3(1f, 2f, 3f), parent.Transform.Position);
        // The child is reached through its parent's transform, which shows both the nesting and
        // that an inactive object is still built.
        var child = Assert.Single(parent.Transform.Children).SceneObject;
        Assert.False(child.ActiveSelf);
        // Scale 2 and a quarter turn about z take local (1, 0, 0) to (0, 2, 0) from the parent.
        var world = child.Transform.Position;
        // Adding the parent's position (1, 2, 3) to that offset gives (1, 4, 3); the tolerance
        // absorbs rounding from the rotation.
        Assert.Equal(1f, world.X, 1e-4f);
        Assert.Equal(4f, world.Y, 1e-4f);
        Assert.Equal(3f, world.Z, 1e-4f);
    }

    [Fact]
    public void References_reach_objects_transforms_and_components_by_name_path_and_id_before_any_step_runs()
    {
        // First is listed before everything it points at, so its references can only be resolved
        // once the later objects are known. The forms used are a plain name, a slash-separated
        // path, and a mapping whose object entry may hold a name or an id.
        var (host, _) = Scenes.Build("""
            objects:
              - name: First
                components:
                  - Probe:
                      other: Second
                      target: Holder/Inner
                      targetTransform: { object: spot }
                      items: [Second, { object: Holder }]
              - name: Second
                components:
                  - Probe: { speed: 42 }
              - name: Holder
                children:
                  - name: Inner
                  - name: Marked
                    id: spot
            """);
        var probes = host.Runtime.FindObjectsOfType<Probe>();
        var first = probes.Single(p => p.Name == "First");
        // The YAML gives only the object name 'Second'; the field's type decides that its Probe is
        // what gets assigned.
        Assert.Same(host.Runtime.Find("Second")!.GetComponent<Probe>(), first.other);
        Assert.Equal("Inner", first.target!.Name);
        Assert.Equal("Marked", first.targetTransform!.SceneObject.Name);
        Assert.Equal(["Second", "Holder"], first.items.Select(i => i.Name));
        // 42 is the speed written on Second, further down the file. First can have seen it only if
        // Second's fields were already filled in when First's creation step ran.
        Assert.Equal(42f, first.otherSpeedAtCreate);
        Assert.True(first.targetExistedAtCreate);
    }

    [Fact]
    public void Engine_component_properties_are_set_by_name()
    {
        var (host, _) = Scenes.Build("""
            objects:
              - name: Cam
                components:
                  - Camera: { OrthographicSize: 3, BackgroundColor: [0, 0, 0], Orthographic: true }
                  - MeshRenderer: { SortingOrder: 4, Enabled: false }
            """);
        var cam = host.Only<Camera>();
        Assert.Equal(3f, cam.OrthographicSize);
        Assert.Equal(Rgba.Black, cam.BackgroundColor);
        var r = host.Only<MeshRenderer>();
        Assert.Equal(4, r.SortingOrder);
        Assert.False(r.Enabled);
    }

    [Fact]
    public void A_required_component_listed_in_the_file_is_the_one_added_for_the_component_needing_it()
    {
        // Needy comes first on purpose: its requirement arises before the file's own Needed entry
        // is reached.
        var (host, _) = Scenes.Build("""
            objects:
              - name: Thing
                components:
                  - Needy
                  - Needed: { value: 5 }
            """);
        var thing = host.Runtime.Find("Thing")!;
        // Single fails if a second Needed was added beside the listed one, and the value 5 shows
        // that the file's fields landed on the one that exists.
        Assert.Equal(5, Assert.Single(thing.GetComponents<Needed>()).value);
        Assert.Single(thing.GetComponents<Needy>());
    }
}
