/*
 * Checks the conversion between Euler angles in degrees and quaternions, along with the helpers
 * that bring angles into range. Tables fix the exact form in which angles read back and the
 * direction in which they turn vectors, and a seeded random test compares the order of rotation
 * with a product built from single-axis turns. Since q and -q are one rotation, comparisons of
 * quaternions ignore the sign.
 */
using System.Numerics;

namespace Brannock.Engine.Tests.Core;

public class EulerTests
{
    private const float Deg = MathF.PI / 180f;

    // Difference of two angles on the circle, so 359.9999 and 0 count as equal.
    private static float AngleGap(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    /// <summary>
    /// Each row holds the angles given and the angles read back. Pitch returns only in 0 to 90 or
    /// 270 to 360, so a pitch of 100 reads as 80 with yaw and roll turned by 180, which is the same
    /// rotation.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ReadBack => new()
    {
        { new(-10, -20, -30), new(350, 340, 330) },
        { new(45, 400, -720), new(45, 40, 0) },
        { new(100, 0, 0), new(80, 180, 180) },
        { new(180, 0, 0), new(0, 180, 180) },
        { new(-90, 0, 0), new(270, 0, 0) },
        // Gimbal lock: only y - z (looking straight down) or y + z (straight up) survives; roll reads 0.
        { new(90, 30, 20), new(90, 10, 0) },
        { new(-90, 30, 20), new(270, 50, 0) },
        { new(10, 20, 30), new(10, 20, 30) },
        { new(0, 0, 0), new(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ReadBack))]
    public void Angles_read_back_in_the_verified_form(Vector3 given, Vector3 expected)
    {
        var q = Euler.ToQuaternion(given);
        var back = Euler.FromQuaternion(q);
        var fromNegated = Euler.FromQuaternion(-q);

        for (int i = 0; i < 3; i++)
        {
            // The upper bound is the largest float below 360, so 360 itself fails.
            Assert.InRange(back[i], 0f, 359.99997f);
            Assert.True(AngleGap(back[i], expected[i]) < 2e-3f, $"axis {i}: {back} vs {expected}");
            // q and -q are the same rotation and must read the same.
            Assert.True(AngleGap(fromNegated[i], back[i]) < 1e-4f, $"axis {i}: -q gave {fromNegated}");
        }
    }

    /// <summary>
    /// The input is a double because the risk lies in narrowing: -1e-6 wraps to 359.999999, which
    /// rounds to 360 as a float and must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(-1e-6, 0f)]
    [InlineData(-0.0, 0f)]
    [InlineData(360.0, 0f)]
    [InlineData(-360.0, 0f)]
    [InlineData(720.5, 0.5f)]
    [InlineData(-90.0, 270f)]
    [InlineData(359.5, 359.5f)]
    public void Wrap_keeps_angles_in_zero_to_360_and_never_returns_360_or_negative_zero(double degrees, float expected)
    {
        float wrapped = Euler.Wrap360(degrees);
        Assert.Equal(expected, wrapped);
        // Equality treats 0 and -0 as the same, so the sign needs a check of its own.
        Assert.False(float.IsNegative(wrapped));
    }

    [Fact]
    public void A_tiny_negative_pitch_reads_back_as_exact_zero()
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(-1e-6, 0, 0));
        Assert.Equal(Vector3.Zero, back);
        Assert.False(float.IsNegative(back.X));
    }

    /// <summary>
    /// Each row holds angles, a vector and the turned vector; 0.5 and 0.8660254 are the sine and
    /// cosine of 30 degrees. In the last row, forward stays (0, 0, 1) under the roll, becomes (0,
    /// -0.5, 0.866) by the pitch and (0.866, -0.5, 0) by the yaw.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Meaning => new()
    {
        // A positive x looks down, a positive y turns right, a positive z turns counter-clockwise on screen.
        { new(30, 0, 0), Vector3.UnitZ, new(0, -0.5f, 0.8660254f) },
        { new(0, 30, 0), Vector3.UnitZ, new(0.5f, 0, 0.8660254f) },
        { new(0, 0, 30), Vector3.UnitX, new(0.8660254f, 0.5f, 0) },
        // z first, then x, then y: the roll does not move forward, the pitch is then turned right by the yaw.
        { new(30, 90, 45), Vector3.UnitZ, new(0.8660254f, -0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Meaning))]
    public void Angles_turn_vectors_as_the_left_handed_world_expects(Vector3 euler, Vector3 vector, Vector3 expected)
    {
        var turned = Vector3.Transform(vector, Euler.ToQuaternion(euler));
        Assert.True(Vector3.Distance(turned, expected) < 1e-5f, $"{turned} vs {expected}");
    }

    [Fact]
    public void Order_is_z_then_x_then_y_and_every_rotation_survives_a_round_trip()
    {
        // The fixed seed repeats the same 2000 triples, so a failure can be reproduced from its
        // message.
        var random = new Random(20261223);
        for (int i = 0; i < 2000; i++)
        {
            float x = random.NextSingle() * 720 - 360, y = random.NextSingle() * 720 - 360, z = random.NextSingle() * 720 - 360;
            var q = Euler.ToQuaternion(x, y, z);
            // In a product of quaternions the right factor acts first, so this applies z, then x,
            // then y.
            var composed = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg);
            // The dot product of two unit quaternions is 1 or -1 when they are the same rotation,
            // hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(q, composed)) > 1 - 1e-6f, $"({x}, {y}, {z})");

            var back = Euler.FromQuaternion(q);
            // The rotations are compared and not the angles, because different angles can describe
            // one rotation, as with 100 and 80 in the table above.
            Assert.True(MathF.Abs(Quaternion.Dot(q, Euler.ToQuaternion(back))) > 1 - 1e-6f, $"({x}, {y}, {z}) read {back}");
        }
    }

    /// <summary>
    /// 190 becomes 190 - 360 = -170, while 180 keeps its sign and does not turn into -180.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(180f, 180f)]
    [InlineData(-10f, -10f)]
    [InlineData(350f, -10f)]
    [InlineData(0f, 0f)]
    public void Signed_angles_lie_in_minus_180_to_180(float degrees, float expected) =>
        Assert.Equal(expected, Euler.Signed(degrees), 4);
}
