/*
 * Checks the conventions of Transform and Angles: axes and rotation order, Euler ranges,
 * conversion between spaces, movement, blending and the cached world matrix. Angles are in
 * degrees, forward is +z, and a positive yaw turns it towards +x. Euler vectors hold pitch, yaw
 * and roll in X, Y and Z, and the roll is applied first. Results are compared with small
 * tolerances because rotations are not exact in floats.
 */
using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Scene;

public class TransformTests
{
    private const float Eps = 1e-4f;

    public static TheoryData<float, float, float, float, float, float> Forwards => new()
    {
        // yaw, pitch, roll → forward
        { 0, 0, 0, 0, 0, 1 },
        { 90, 0, 0, 1, 0, 0 },
        { 180, 0, 0, 0, 0, -1 },
        { 270, 0, 0, -1, 0, 0 },

        // Positive pitch dips the nose; roll leaves forward alone.
        { 0, 90, 0, 0, -1, 0 },
        { 90, 0, 45, 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Forwards))]
    public void Yaw_turns_forward_to_sin_cos(float yaw, float pitch, float roll, float fx, float fy, float fz)
    {
        var t = new GameObject().Transform;
        // The rows list yaw first, but the vector takes pitch in X and yaw in Y.
        t.EulerAngles = new Vector3(pitch, yaw, roll);
        AssertClose(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// The pitches stay clear of 90°, where yaw and roll turn about the same axis and the three
    /// angles could not be read back uniquely.
    /// </summary>
    public static TheoryData<float, float, float> EulerRoundTrips => new()
    {
        { 0, 0, 0 },
        { 10, 20, 30 },
        { 350, 10, 0 },
        { 0, 359.5f, 0 },
        { 30, 200, 300 },
        { 80, 45, 5 },
    };

    [Theory]
    [MemberData(nameof(EulerRoundTrips))]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var e = t.EulerAngles;
        foreach (float a in new[] { e.X, e.Y, e.Z })
        {
            Assert.InRange(a, 0f, 359.9999f);
        }

        // The rotations are compared as well as the angles: the first shows that the orientation
        // survived, the rest that it came back as the same three numbers.
        Assert.True(Angles.Between(Angles.FromEuler(e), Angles.FromEuler(x, y, z)) < 0.01f, $"{e} vs ({x}, {y}, {z})");
        Assert.Equal(x, e.X, 0.01f);
        Assert.Equal(y, e.Y, 0.01f);
        Assert.Equal(z, e.Z, 0.01f);
    }

    [Fact]
    public void Negative_angles_wrap_into_range()
    {
        var t = new GameObject().Transform;
        // A tiny negative angle is the hard case: floats near 360 are about 0.00003 apart, so
        // −0.000001 + 360 rounds to 360 itself, which is outside the range. It has to come out as
        // 0.
        t.EulerAngles = new Vector3(0, -10, -1e-6f);
        Assert.Equal(350f, t.EulerAngles.Y, 0.01f);
        Assert.InRange(t.EulerAngles.Z, 0f, 359.9999f);
        Assert.Equal(0f, Angles.Wrap360(-1e-7f));
        Assert.Equal(0f, Angles.Wrap360(720f));
    }

    [Fact]
    public void Roll_is_applied_before_pitch_and_yaw()
    {
        // Keep pitch and yaw, set roll: the right axis tilts about the forward axis.
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 90);
        AssertClose(new Vector3(1, 0, 0), t.Forward);
        // Rolling first turns right from +x to +y, and the yaw about y then leaves it there. With
        // the yaw first, right would end at −z.
        AssertClose(new Vector3(0, 1, 0), t.Right);
    }

    [Fact]
    public void Points_and_directions_convert_both_ways()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotation, then position: (0, 0, 1) becomes (0, 0, 2), then (2, 0, 0), then
        // (3, 2, 3).
        AssertClose(new Vector3(3, 2, 3), child.Transform.Position);
        AssertClose(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(3, 2, 3)));
        // Directions ignore scale and position, so the result has length 1 under a parent scaled
        // by 2.
        AssertClose(new Vector3(1, 0, 0), parent.Transform.TransformDirection(Vector3.UnitZ));
        AssertClose(Vector3.UnitZ, parent.Transform.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void Look_at_rotate_around_and_translate()
    {
        var t = new GameObject().Transform;
        t.LookAt(new Vector3(5, 0, 0), Vector3.UnitY);
        AssertClose(Vector3.UnitX, t.Forward);
        AssertClose(Vector3.UnitY, t.Up);

        // Without a space argument the move is along the object's own axes, so 2 forward becomes 2
        // along world +x. The steps below build on one another's pose.
        t.Translate(new Vector3(0, 0, 2));
        AssertClose(new Vector3(2, 0, 0), t.Position);

        // Turns the object as well as carrying it round: position and forward both go from +x to
        // −z.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        AssertClose(new Vector3(0, 0, -2), t.Position);
        AssertClose(new Vector3(0, 0, -1), t.Forward);

        t.Rotate(Vector3.UnitY, 90, Space.Self);
        AssertClose(new Vector3(-1, 0, 0), t.Forward);
        // World space ignores the heading. Along its own axes the object, now facing −x, would
        // have moved towards +z instead.
        t.Translate(new Vector3(1, 0, 0), Space.World);
        AssertClose(new Vector3(1, 0, -2), t.Position);
    }

    [Fact]
    public void Blends_take_the_short_way()
    {
        var a = Angles.FromEuler(0, 350, 0);
        var b = Angles.FromEuler(0, 10, 0);
        // The short way from 350° to 10° passes through 0°, whereas averaging the numbers would
        // give 180°.
        Assert.Equal(0f, Angles.ToEuler(Angles.Slerp(a, b, 0.5f)).Y, 0.01f);
        Assert.Equal(0f, Angles.ToEuler(Angles.Lerp(a, b, 0.5f)).Y, 0.01f);
        // A blend factor above 1 stops at the end rotation: 10°, not 30°.
        Assert.Equal(10f, Angles.ToEuler(Angles.Slerp(a, b, 2f)).Y, 0.01f);
    }

    [Fact]
    public void Cached_world_matrix_follows_every_change_above_and_below()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root);
        var leaf = new GameObject("leaf", mid);
        var other = new GameObject("other");
        leaf.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        int stamp = leaf.Transform.WorldStamp;
        Check();
        // Arguments are evaluated left to right, so the old stamp is compared with the new one and
        // then replaced by it. Nothing moved since the first reading, so it was reading the
        // matrices in Check that advanced the stamp.
        Assert.NotEqual(stamp, stamp = leaf.Transform.WorldStamp);

        // Nothing moved: the same matrix and the same stamp.
        Check();
        Assert.Equal(stamp, leaf.Transform.WorldStamp);

        // The changes build on each other and touch the leaf, its parent and its root. Moving
        // other counts only because mid was put under it just before.
        Action[] changes =
        [
            () => root.Transform.LocalPosition = new Vector3(5f, 0f, -2f),
            () => mid.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f),
            () => root.Transform.LocalScale = new Vector3(2f, 1f, 2f),
            () => leaf.Transform.SetLocalPose(new Vector3(0f, 1f, 0f), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f)),
            () => mid.SetParent(other, keepWorldPose: false),
            () => other.Transform.LocalPosition = new Vector3(-9f, 0f, 0f),
            () => mid.SetParent(null, keepWorldPose: false),
        ];
        foreach (var change in changes)
        {
            change();
            Check();
            Assert.NotEqual(stamp, stamp = leaf.Transform.WorldStamp);
        }

        // Compares the two matrices element by element to 4 decimals, with LocalToWorldMatrix as
        // the reference for WorldMatrix. It also brings the stamp up to date, so it must run
        // before the stamp is read.
        void Check()
        {
            var expected = leaf.Transform.LocalToWorldMatrix;
            var actual = leaf.Transform.WorldMatrix;
            for (int i = 0; i < 4; i++)
            {
                for (int j = 0; j < 4; j++)
                {
                    Assert.Equal(expected[i, j], actual[i, j], 4);
                }
            }
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
}
