/*
 * Pins down the rotation conventions of Quat: axis directions, the order in which Euler angles
 * apply, composition, and the behaviour at degenerate input. Rotations are mostly judged by what
 * they do to vectors or by comparing them as rotations, since q and -q turn everything alike. A
 * smaller table fixes actual components. Tolerances allow for float rounding, and are given in
 * degrees where angles are compared.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Tests;

public class QuatTests
{
    /// <summary>
    /// The sine and cosine of 45°, the square root of one half. A quaternion holds half its turn's
    /// angle, so 90° about an axis has H on that axis and H in W.
    /// </summary>
    private const float H = 0.70710678f;

    /// <summary>
    /// Each row gives a name, a rotation, a vector and where it must end up. In "roll then pitch",
    /// right is rolled to up, then pitched to forward. The degenerate rows must give a usable
    /// rotation too: a zero axis turns nothing, and looking along the up vector still points
    /// forward the right way. Opposite vectors in "from-to" leave the turning axis open, so only
    /// the end vector is checked.
    /// </summary>
    public static TheoryData<string, Quat, Vec3, Vec3> Turns => new()
    {
        // Left-handed, y up, +z forward: a positive turn about y takes forward to right.
        { "yaw 90", Quat.Euler(0f, 90f, 0f), Vec3.Forward, Vec3.Right },
        { "pitch 90", Quat.Euler(90f, 0f, 0f), Vec3.Forward, Vec3.Down },
        { "roll 90", Quat.Euler(0f, 0f, 90f), Vec3.Right, Vec3.Up },
        // z is applied first, then x, then y: read right to left as Ry·Rx·Rz.
        { "pitch then yaw", Quat.Euler(90f, 90f, 0f), Vec3.Forward, Vec3.Down },
        { "roll then yaw", Quat.Euler(0f, 90f, 90f), Vec3.Right, Vec3.Up },
        { "roll then pitch", Quat.Euler(90f, 0f, 90f), Vec3.Right, Vec3.Forward },
        { "angle-axis about y", Quat.AngleAxis(-90f, Vec3.Up), Vec3.Forward, Vec3.Left },
        { "angle-axis of a long axis", Quat.AngleAxis(180f, new Vec3(0f, 0f, 5f)), Vec3.Right, Vec3.Left },
        { "zero axis", Quat.AngleAxis(45f, Vec3.Zero), Vec3.Right, Vec3.Right },
        { "look right", Quat.LookRotation(Vec3.Right, Vec3.Up), Vec3.Forward, Vec3.Right },
        { "look right keeps up", Quat.LookRotation(Vec3.Right, Vec3.Up), Vec3.Up, Vec3.Up },
        { "look down along up", Quat.LookRotation(Vec3.Up, Vec3.Up), Vec3.Forward, Vec3.Up },
        { "look with tilted up", Quat.LookRotation(Vec3.Forward, new Vec3(1f, 1f, 0f)), Vec3.Up, new Vec3(H, H, 0f) },
        { "from-to", Quat.FromToRotation(Vec3.Up, Vec3.Back), Vec3.Up, Vec3.Back },
        { "from-to opposite", Quat.FromToRotation(Vec3.Right, Vec3.Left), Vec3.Right, Vec3.Left },
        { "identity", Quat.Identity, new Vec3(1f, 2f, 3f), new Vec3(1f, 2f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotations_turn_vectors_by_the_engine_conventions(string name, Quat q, Vec3 v, Vec3 expected)
    {
        _ = name; // names the case in the test list
        Approx.Equal(expected, q * v, 1e-5f);
    }

    /// <summary>
    /// Yaw 90 times pitch 90 is (0, H, 0, H) * (H, 0, 0, H) = (0.5, 0.5, -0.5, 0.5); the reverse
    /// order would flip the sign of Z. Looking back is a 180° turn, whose half angle of 90° leaves
    /// W at 0.
    /// </summary>
    public static TheoryData<Quat, Quat> KnownValues => new()
    {
        { Quat.Euler(90f, 0f, 0f), new Quat(H, 0f, 0f, H) },
        { Quat.Euler(0f, 90f, 0f), new Quat(0f, H, 0f, H) },
        { Quat.Euler(0f, 0f, 90f), new Quat(0f, 0f, H, H) },
        { Quat.Euler(90f, 90f, 0f), new Quat(0.5f, 0.5f, -0.5f, 0.5f) },
        // The look-at rotation of a facing turn F (90° about +y) composed with a tilt E.
        { Quat.AngleAxis(90f, Vec3.Up) * Quat.Euler(-90f, 0f, 0f), new Quat(-0.5f, 0.5f, 0.5f, 0.5f) },
        { Quat.AngleAxis(90f, Vec3.Up) * Quat.Euler(-90f, 0f, 90f), new Quat(0f, H, H, 0f) },
        { Quat.LookRotation(Vec3.Right, Vec3.Up), new Quat(0f, H, 0f, H) },
        { Quat.LookRotation(Vec3.Back, Vec3.Up), new Quat(0f, 1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(KnownValues))]
    public void Rotations_have_their_known_components(Quat actual, Quat expected)
        => Approx.Components(expected, actual);

    /// <summary>
    /// Each x lies strictly between -90 and 90, where a rotation has just one such set of angles up
    /// to whole turns, so the angles can be compared one by one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(-30f, -40f, -50f)]
    [InlineData(89.9f, 10f, 20f)]
    [InlineData(-89.95f, 120f, 40f)]
    [InlineData(0f, 359.5f, 0.25f)]
    public void Euler_angles_round_trip_away_from_gimbal_lock(float x, float y, float z)
    {
        Vec3 back = Quat.Euler(x, y, z).EulerAngles;
        Approx.SameRotation(Quat.Euler(x, y, z), Quat.Euler(back), 0.02f);
        foreach (var (got, want) in new[] { (back.X, x), (back.Y, y), (back.Z, z) })
        {
            Assert.InRange(got, 0f, 360f);
            // A plain difference would fail on wrapped angles: -30 comes back as about 330, and
            // DeltaAngle counts that as 0 apart.
            Approx.Equal(0f, Mathf.DeltaAngle(want, got), 0.02f);
        }
    }

    /// <summary>
    /// With x at 90 or -90, y and z turn about the same line, so only their combination survives.
    /// At 90 it is y - z: (90, 30, 50) equals (90, -20, 0). At -90 it is y + z: (-90, 10, 20)
    /// equals (-90, 30, 0). An x of 270 is the same as -90.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 50f)]
    [InlineData(-90f, 10f, 20f)]
    [InlineData(270f, 0f, 45f)]
    public void Euler_angles_at_gimbal_lock_fold_z_into_y_and_keep_the_rotation(float x, float y, float z)
    {
        Vec3 back = Quat.Euler(x, y, z).EulerAngles;
        Approx.SameRotation(Quat.Euler(x, y, z), Quat.Euler(back), 0.02f);
        Assert.Equal(0f, back.Z);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(1f)]
    [InlineData(90f)]
    [InlineData(179f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void Angle_between_rotations_is_the_turn_between_them_in_degrees(float degrees)
    {
        var a = Quat.Euler(10f, 20f, 30f);
        var b = Quat.AngleAxis(degrees, new Vec3(1f, 2f, -1f)) * a;
        // The shorter way round counts, so a turn of 270° measures 90°.
        float expected = degrees > 180f ? 360f - degrees : degrees;
        // Small angles are the hard case: at 0.05° the dot product of the two quaternions is only
        // about 1e-7 below 1, close to the resolution of a float.
        Approx.Equal(expected, Quat.Angle(a, b), degrees < 1f ? 0.005f : 0.01f);
        Approx.Equal(expected, Quat.Angle(b, a), degrees < 1f ? 0.005f : 0.01f);
    }

    [Fact]
    public void Inverse_undoes_and_products_compose_right_to_left()
    {
        var a = Quat.Euler(10f, 70f, -30f);
        var b = Quat.AngleAxis(33f, new Vec3(1f, 1f, 0f));
        var v = new Vec3(0.3f, -2f, 5f);
        Approx.Equal(v, Quat.Inverse(a) * (a * v), 1e-5f);
        Approx.SameRotation(Quat.Identity, Quat.Inverse(a) * a);
        // The right factor acts first: a * b turns by b, then by a.
        Approx.Equal(a * (b * v), (a * b) * v, 1e-5f);
        // q and −q are the same rotation.
        Assert.True(a == new Quat(-a.X, -a.Y, -a.Z, -a.W));
        Assert.False(a == b);
    }

    /// <summary>
    /// Lerp follows the straight chord, so its angle runs unevenly: at t = 0.25 it reaches 21.6°
    /// where slerp has 22.5°, and they meet at the middle. The rows with t = 2 and t = -1 show that
    /// t is clamped to 0..1.
    /// </summary>
    [Theory]
    // t, angle of slerp from identity to a 90° turn, angle of normalised lerp
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 22.5f, 21.6f)]
    [InlineData(0.5f, 45f, 45f)]
    [InlineData(1f, 90f, 90f)]
    [InlineData(2f, 90f, 90f)]
    [InlineData(-1f, 0f, 0f)]
    public void Interpolations_run_from_start_to_end_with_slerp_at_even_angular_speed(float t, float slerpAngle, float lerpAngle)
    {
        var a = Quat.Identity;
        var b = Quat.AngleAxis(90f, Vec3.Up);
        // The same rotation as b, but its dot product with a is negative. Without a sign flip,
        // interpolation would go the 270° way round.
        var negB = new Quat(-b.X, -b.Y, -b.Z, -b.W);
        Approx.Equal(slerpAngle, Quat.Angle(a, Quat.Slerp(a, b, t)), 0.01f);
        Approx.Equal(lerpAngle, Quat.Angle(a, Quat.Lerp(a, b, t)), 0.1f);
        Approx.Equal(lerpAngle, Quat.Angle(a, Quat.Nlerp(a, b, t)), 0.1f);
        // Both take the shorter arc, whichever sign the end has.
        Approx.SameRotation(Quat.Slerp(a, b, t), Quat.Slerp(a, negB, t));
        Approx.SameRotation(Quat.Lerp(a, b, t), Quat.Lerp(a, negB, t));
        // The halfway point of the bare chord is only about 0.92 long, so this holds only if Lerp
        // normalises.
        Approx.Equal(1f, Quat.Lerp(a, b, t).Magnitude, 1e-5f);
        Approx.Equal(1f, Quat.Slerp(a, b, t).Magnitude, 1e-5f);
    }

    [Fact]
    public void Look_rotation_points_forward_along_any_direction_with_up_kept_upward()
    {
        // The fixed seed gives the same directions on each run, so a failure can be repeated.
        var random = new EngineRandom(5);
        for (int i = 0; i < 200; i++)
        {
            Vec3 dir = random.OnUnitSphere * random.Range(0.5f, 10f);
            // Within about 8° of vertical, forward and up are nearly parallel, and the sideways
            // axis derived from them is too sensitive to rounding for these tolerances.
            if (MathF.Abs(dir.Normalized.Y) > 0.99f) continue;
            var q = Quat.LookRotation(dir, Vec3.Up);
            Approx.Equal(dir.Normalized, q * Vec3.Forward, 1e-4f);
            Vec3 up = q * Vec3.Up;
            Approx.Equal(0f, Vec3.Dot(up, dir.Normalized), 1e-4f);
            Assert.True(up.Y > 0f);
            // Right-hand side of the view lies on the right: left-handed basis.
            Approx.Equal(Vec3.Cross(up, q * Vec3.Forward), q * Vec3.Right, 1e-4f);
        }
        // A zero direction has nothing to look at and gives exactly the identity.
        Assert.Equal(Quat.Identity, Quat.LookRotation(Vec3.Zero, Vec3.Up));
    }
}
