using Gloam.Engine.Animations;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Tests.Animation;

public class CurveSamplingTests
{
    private static AnimationCurve Float(params AnimationKey[] keys) => new("", AnimationChannel.MaterialFloat, "_Value", keys);

    public static TheoryData<KeyInterpolation, float, float> Cases => new()
    {
        // Two keys, 0 at 0 s and 4 at 2 s: at the keys, between them, and held before and after.
        { KeyInterpolation.Linear, 0f, 0f },
        { KeyInterpolation.Linear, 0.5f, 1f },
        { KeyInterpolation.Linear, 1.5f, 3f },
        { KeyInterpolation.Linear, 2f, 4f },
        { KeyInterpolation.Linear, -1f, 0f },
        { KeyInterpolation.Linear, 3f, 4f },
        { KeyInterpolation.Constant, 0f, 0f },
        { KeyInterpolation.Constant, 1.99f, 0f },
        { KeyInterpolation.Constant, 2f, 4f },
        // Automatic tangents are flat at the ends: 4·(3s² − 2s³) with s = t / 2.
        { KeyInterpolation.Hermite, 0f, 0f },
        { KeyInterpolation.Hermite, 0.5f, 0.625f },
        { KeyInterpolation.Hermite, 1f, 2f },
        { KeyInterpolation.Hermite, 2f, 4f },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Two_key_curves_sample_at_and_between_their_keys(KeyInterpolation mode, float time, float expected)
    {
        var curve = Float(new AnimationKey(0f, 0f, mode), new AnimationKey(2f, 4f, mode));
        Approx.Equal(expected, curve.EvaluateFloat(time));
    }

    [Theory]
    // Explicit tangents 2 at both ends of 0 → 4 over 2 s make a straight line; tangent 0 on the way in bends it.
    [InlineData(2f, 2f, 0.5f, 1f)]
    [InlineData(2f, 2f, 1f, 2f)]
    [InlineData(0f, 0f, 1f, 2f)]
    // h00·0 + h10·dt·6 + h01·4 + h11·dt·0 at s = 0.5: 0.125·2·6 + 0.5·4 = 3.5.
    [InlineData(6f, 0f, 1f, 3.5f)]
    public void Hermite_keys_follow_their_given_tangents(float outTangent, float inTangent, float time, float expected)
    {
        var curve = Float(new AnimationKey(0f, 0f, 0f, outTangent), new AnimationKey(2f, 4f, inTangent, 0f));
        Approx.Equal(expected, curve.EvaluateFloat(time));
    }

    [Fact]
    public void Interior_keys_get_the_slope_of_their_neighbours()
    {
        // 0, 1, 2 at 0, 1, 2 s: the middle key leaves with slope 1 and the last arrives flat,
        // so halfway between them the value is h00·1 + h10·1·1 + h01·2 = 0.5 + 0.125 + 1.
        var curve = Float(new AnimationKey(0f, 0f), new AnimationKey(1f, 1f), new AnimationKey(2f, 2f));
        Approx.Equal(1.625f, curve.EvaluateFloat(1.5f));
        Approx.Equal(1f, curve.EvaluateFloat(1f));
    }

    [Fact]
    public void Rotation_keys_on_opposite_hemispheres_turn_the_short_way()
    {
        // −q is the same rotation as q; the second key is given negated and must not send the blend through 180°.
        var q90 = Quat.Euler(0f, 0f, 90f);
        var negated = new Quat(-q90.X, -q90.Y, -q90.Z, -q90.W);
        var curve = new AnimationCurve("", AnimationChannel.LocalRotation, null,
            [new AnimationKey(0f, Quat.Identity, KeyInterpolation.Linear), new AnimationKey(1f, negated, KeyInterpolation.Linear)]);
        Approx.SameRotation(Quat.Euler(0f, 0f, 45f), curve.EvaluateQuat(0.5f));
    }

    [Fact]
    public void Keys_out_of_time_order_are_refused_with_the_curve_named()
    {
        var ex = Assert.Throws<ArgumentException>(() => new AnimationCurve("Body/Leg", AnimationChannel.LocalScale, null,
            [new AnimationKey(1f, Vec3.One), new AnimationKey(1f, Vec3.Zero)]));
        Assert.Contains("'Body/Leg'", ex.Message);
        Assert.Contains("key 1 at 1 s does not come after key 0", ex.Message);
    }
}
