/*
 * Exercises Light2D's public properties on lights in a headless scene: the values setters store,
 * what derived properties give back, and which update flags a write raises. The table-driven tests
 * look properties up by name through reflection, so one body serves a whole table, and nameof ties
 * the rows to the real members. Flag tests run a frame before the write, so that only flags raised
 * by that write are still up when they are read. The last test fixes the set of stored scene
 * fields and their defaults.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

#pragma warning disable CS0618 // the compatibility properties are what is tested here

public class LightPropertyTests
{
    /// <summary>
    /// Each row is a property, the value written and the value read back. Sizes have a floor of
    /// 0.001 but no cap at 1e6, angles of extent stay within 0 to 360 (400 gives 360, -10 gives 0),
    /// and start angles are kept as written, so 720 and -30 come back unchanged.
    /// </summary>
    public static TheoryData<string, float, float> Clamps => new()
    {
        { nameof(Light2D.LightRadius), 0f, 0.001f },
        { nameof(Light2D.LightRadius), -5f, 0.001f },
        { nameof(Light2D.LightRadius), 1e6f, 1e6f },
        { nameof(Light2D.LightConeAngle), 400f, 360f },
        { nameof(Light2D.LightConeAngle), -10f, 0f },
        { nameof(Light2D.LightConeStart), 720f, 720f },
        { nameof(Light2D.LightBeamSize), 0f, 0.001f },
        { nameof(Light2D.LightBeamRange), -1f, 0.001f },
        { nameof(Light2D.SweepSize), 400f, 360f },
        { nameof(Light2D.SweepStart), -30f, -30f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Setters_store_clamped_values(string property, float written, float read)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        var p = typeof(Light2D).GetProperty(property)!;

        p.SetValue(light, written);

        Assert.Equal(read, (float)p.GetValue(light)!);
    }

    [Fact]
    public void Beam_size_and_range_set_the_sphere_size()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);

        light.LightBeamSize = 3f;
        light.LightBeamRange = 4f;

        // The sphere size is the diagonal of the beam: sqrt(3 * 3 + 4 * 4) = 5. Both setters must
        // feed it, since either side alone would leave the other at its default.
        Assert.Equal(5f, light.DirectionalLightSphereSize, 5);
    }

    [Fact]
    public void Enabling_sets_the_sphere_size_from_stored_beam_settings()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);

        // No setter runs in this test, so the size has to be worked out when the light is enabled.
        // With the default beam of 25 by 10 it is sqrt(725), about 26.926.
        Assert.Equal(MathF.Sqrt(25f * 25f + 10f * 10f), light.DirectionalLightSphereSize, 4);
    }

    [Fact]
    public void Pivot_point_follows_the_pivot_type()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);

        light.DirectionalPivotPointType = PivotPointType.End;
        // End puts the pivot half the beam's range below the origin: the default range of 10 gives
        // y = -5.
        Assert.Equal(new Vec3(0f, -5f, 0f), light.DiectionalLightPivotPoint);

        light.DirectionalPivotPointType = PivotPointType.Center;
        // The point is stored although the type is Center, where it reads as zero. It comes back
        // only once the type is Custom, so changing the type must not wipe it.
        light.DiectionalLightPivotPoint = new Vec3(1f, 2f, 3f);
        Assert.Equal(Vec3.Zero, light.DiectionalLightPivotPoint);

        light.DirectionalPivotPointType = PivotPointType.Custom;
        Assert.Equal(new Vec3(1f, 2f, 3f), light.DiectionalLightPivotPoint);
    }

    [Fact]
    public void Writing_the_pivot_point_raises_no_flag_and_keeps_the_type()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();

        // The light is still at its default type, Center, where the pivot reads as zero, so this
        // write leaves the pivot in effect as it was and no mesh rebuild is asked for.
        light.DiectionalLightPivotPoint = new Vec3(1f, 2f, 3f);

        Assert.False(light.flagMeshUpdate);
        Assert.Equal(PivotPointType.Center, light.DirectionalPivotPointType);
    }

    /// <summary>Which flags each setter raises: mesh, circle, colour, normals, UV, material.</summary>
    public static TheoryData<string, object, bool[]> RaisedFlags => new()
    {
        { nameof(Light2D.LightType), LightTypeSetting.Shadow, [true, false, false, false, false, false] },
        { nameof(Light2D.LightRadius), 3f, [true, false, false, false, false, false] },
        { nameof(Light2D.LightBeamSize), 3f, [true, false, false, false, false, false] },
        { nameof(Light2D.LightBeamRange), 3f, [true, false, false, false, false, false] },
        { nameof(Light2D.LightConeStart), 10f, [true, true, false, false, false, false] },
        { nameof(Light2D.LightConeAngle), 10f, [true, true, false, false, false, false] },
        { nameof(Light2D.LightColor), Rgba.Red, [false, false, true, false, false, false] },
        { nameof(Light2D.LightDetail), LightDetailSetting.Rays_50, [true, true, true, true, false, false] },
        { nameof(Light2D.LightMaterial), null!, [false, false, false, false, false, true] },
        { nameof(Light2D.ShadowLayer), new LayerBits(1u), [true, false, false, false, false, false] },
        { nameof(Light2D.EnableEvents), true, [false, false, false, false, false, false] },
        { nameof(Light2D.LightEnabled), false, [false, false, false, false, false, false] },
        { nameof(Light2D.DirectionalPivotPointType), PivotPointType.End, [true, false, false, false, false, false] },
        { nameof(Light2D.UVTiling), new Vec2(2f, 2f), [true, false, false, false, false, false] },
        { nameof(Light2D.UVOffset), new Vec2(2f, 2f), [true, false, false, false, false, false] },
        { nameof(Light2D.IsShadowEmitter), true, [true, false, false, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(RaisedFlags))]
    public void Setters_raise_only_their_flags(string property, object value, bool[] expected)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();

        typeof(Light2D).GetProperty(property)!.SetValue(light, value);

        // The order must match the columns of the table: mesh, circle, colour, normals, UV,
        // material. All six are bools, so two swapped entries would compile and check the wrong
        // flags. The whole array is compared, so a flag raised needlessly fails just as a missing
        // one does. For example, LightDetail must raise the first four and leave UV and material
        // down.
        bool[] actual = [light.flagMeshUpdate, light.flagCircleUpdate, light.flagColorUpdate, light.flagNormalsUpdate, light.flagUVUpdate, light.flagMaterialUpdate];
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void FlagMeshupdate_raises_all_six_flags()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);
        scene.Frame();

        light.FlagMeshupdate();

        // One flag left down fails the test. No single setter in the table above raises the UV
        // flag, so this call is what covers it.
        Assert.True(light.flagMeshUpdate && light.flagCircleUpdate && light.flagColorUpdate
            && light.flagNormalsUpdate && light.flagUVUpdate && light.flagMaterialUpdate);
    }

    /// <summary>
    /// The outcome depends on the written value alone: true gives Shadow and false gives Radial,
    /// whatever the type was. Writing false to a Directional light therefore turns it into a Radial
    /// one instead of leaving it as it is.
    /// </summary>
    [Theory]
    [InlineData(LightTypeSetting.Directional, false, LightTypeSetting.Radial)]
    [InlineData(LightTypeSetting.Shadow, false, LightTypeSetting.Radial)]
    [InlineData(LightTypeSetting.Radial, true, LightTypeSetting.Shadow)]
    [InlineData(LightTypeSetting.Directional, true, LightTypeSetting.Shadow)]
    public void IsShadowEmitter_chooses_between_shadow_and_radial(LightTypeSetting before, bool value, LightTypeSetting after)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightType = before);

        light.IsShadowEmitter = value;

        Assert.Equal(after, light.LightType);
        Assert.Equal(after == LightTypeSetting.Shadow, light.IsShadowEmitter);
    }

    [Fact]
    public void AllowHideInsideColliders_always_reads_false()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);

        // The write is accepted without an exception and has no effect on what is read, so callers
        // that still set the property go on running.
        light.allowHideInsideColliders = true;

        Assert.False(light.allowHideInsideColliders);
    }

    [Theory]
    [InlineData(nameof(Light2D.IsShadowEmitter), "Depreciated. Use 'LightType' instead.")]
    [InlineData(nameof(Light2D.SweepSize), "Depreciated. Use 'LightConeAngle' instead.")]
    [InlineData(nameof(Light2D.allowHideInsideColliders), "Depreciated. Use 'AllowLightsToHide' instead.")]
    public void Compatibility_members_carry_their_deprecation_notice(string member, string notice)
    {
        // Passing false keeps the search to the property itself. Assert.Single then requires
        // exactly one notice, and its text is compared letter for letter, spelling included.
        var attr = typeof(Light2D).GetProperty(member)!.GetCustomAttributes(typeof(ObsoleteAttribute), false);
        Assert.Equal(notice, Assert.IsType<ObsoleteAttribute>(Assert.Single(attr)).Message);
    }

    [Fact]
    public void Stored_settings_are_the_scene_fields_with_their_defaults()
    {
        // Compared as sets, so the order of declaration is free, but adding, removing or renaming
        // a stored field fails. Scene files set a light's fields by these names, as in
        // "lightRadius: 3", so a rename would also break the files that use the old one.
        var names = StoredFields.Of(typeof(Light2D)).Select(f => f.Name).ToHashSet();

        string[] expected = ["lightType", "lightRadius", "coneStart", "coneAngle", "lightColor", "lightDetail", "lightMaterial",
            "shadowLayer", "useEvents", "lightEnabled", "beamSize", "beamRange", "uvTiling", "uvOffset", "pivotPoint",
            "pivotPointType", "sourceRadius", "exactOutline", "EDITOR_SHOW_BOUNDS", "EDITOR_SHOW_MESH", "ignoreOptimizations"];
        // How the light shades what is under it, beyond its mesh; each defaults to the plain look.
        string[] shading = ["height", "intensity", "lightCookie", "lightMask", "blendMode"];
        Assert.Equal(expected.Concat(shading).ToHashSet(), names);

        using var scene = new LightScene();
        // Added without a setup action, so the values below are the defaults themselves. They are
        // worth guarding because a scene that leaves a field out relies on them.
        var light = scene.AddLight(Vec3.Zero);
        Assert.Equal(new Rgba(0.8f, 1f, 1f, 0f), light.LightColor);
        Assert.Equal(LightDetailSetting.Rays_300, light.LightDetail);
        Assert.Equal(LayerBits.All, light.ShadowLayer);
        Assert.Equal(360f, light.LightConeAngle);
        Assert.Equal((25f, 10f), (light.LightBeamSize, light.LightBeamRange));
        // Height 1, intensity 1, all layers and Add, together with no cookie, make up the plain
        // look; changing one of these defaults would change how lights with unset fields are
        // drawn.
        Assert.Equal((1f, 1f, LayerBits.All, Engine.Rendering.LightBlend.Add), (light.Height, light.Intensity, light.LightMask, light.BlendMode));
        Assert.Null(light.LightCookie);
        Assert.Equal(0f, light.SourceRadius);
        Assert.False(light.ExactOutline);
    }
}
