/*
 * Checks the value-type binders from two sides. Registered in a HotfixDomain, they supply
 * redirections for vector operations and become linked to one another; called directly, their
 * static helpers do vector and quaternion arithmetic with angles in degrees. Only the first test
 * needs a domain.
 */
using System.Numerics;

namespace Qpnt.Shell.Tests.Boot;

public sealed class ValueBinderTests
{
    [Fact]
    public void The_binders_redirect_the_vector_operations_to_host_code()
    {
        using var domain = new HotfixDomain();
        domain.RegisterValueTypeBinder(typeof(Vector3), new Vector3Binder());
        var q = new QuaternionBinder();
        domain.RegisterValueTypeBinder(typeof(Quaternion), q);
        var v2 = new Vector2Binder();
        domain.RegisterValueTypeBinder(typeof(Vector2), v2);
        var add = domain.GetRedirection(typeof(Vector3).GetMethod("op_Addition", new[] { typeof(Vector3), typeof(Vector3) })!)!;
        // The cast requires the handler to be exactly this delegate type, so its parameters and
        // result must match the operator's.
        Assert.Equal(new Vector3(5, 7, 9), ((Func<Vector3, Vector3, Vector3>)add.Handler!)(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
        var ctor = domain.GetRedirection(typeof(Vector2).GetConstructor(new[] { typeof(float), typeof(float) })!)!;
        Assert.Equal(nameof(Vector2Binder), ctor.Source);
        // Both other binders were built without arguments, yet after registration they must refer
        // to the same Vector3 binder that the domain holds.
        Assert.Same(domain.GetValueTypeBinder(typeof(Vector3)), q.Vector3Binder);
        Assert.Same(q.Vector3Binder, v2.Vector3Binder);
        var e = Assert.Throws<InvalidOperationException>(() => domain.RegisterValueTypeBinder(typeof(Vector3), new Vector3Binder()));
        Assert.Equal("Value type binder for System.Numerics.Vector3 is already added.", e.Message);
        // Vector2 already has a binder, so a duplicate check made first would give
        // InvalidOperationException. The mismatch between binder and type has to be found before
        // that.
        Assert.Throws<ArgumentException>(() => domain.RegisterValueTypeBinder(typeof(Vector2), new Vector3Binder()));
    }

    [Fact]
    public void Vector_operations_follow_standard_arithmetic_and_a_zero_vector_normalises_to_zero()
    {
        Assert.Equal(new Vector3(1, 2, 0), Vector3Binder.New(1, 2));
        // By component: 2*6 - 3*5 = -3, 3*4 - 1*6 = 6 and 1*5 - 2*4 = -3.
        Assert.Equal(new Vector3(-3, 6, -3), Vector3.Cross(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
        // Dividing by a length of zero would give NaN components, so zero needs its own case in
        // both binders.
        Assert.Equal(Vector3.Zero, Vector3Binder.Normalized(Vector3.Zero));
        Assert.Equal(Vector2.Zero, Vector2Binder.Normalized(Vector2.Zero));
        Assert.Equal(new Vector3(0.6f, 0.8f, 0), Vector3Binder.Normalized(new Vector3(3, 4, 0)));
        Assert.Equal(5f, Vector2Binder.Magnitude(new Vector2(3, 4)));
        Assert.Equal(new Vector2(1, 2), Vector2Binder.FromVector3(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(1, 2, 0), Vector2Binder.ToVector3(new Vector2(1, 2)));
    }

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(300f, 20f, 5f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The angles must come back as they went in, so 300 and 350 may not return as -60 and -10,
        // although those describe the same rotation.
        var back = QuaternionBinder.EulerAngles(QuaternionBinder.Euler(x, y, z));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void A_rotation_about_z_turns_x_into_y_and_angles_between_rotations_are_in_degrees()
    {
        var r = QuaternionBinder.Euler(0, 0, 90);
        var v = QuaternionBinder.Rotate(r, Vector3.UnitX);
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(1f, v.Y, 4);
        Assert.Equal(90f, QuaternionBinder.Angle(Quaternion.Identity, r), 2);
        // No tolerance is given here, unlike in the line above, so equal rotations must yield
        // exactly zero in spite of rounding.
        Assert.Equal(0f, QuaternionBinder.Angle(r, r));
        Assert.Equal(Quaternion.Identity, QuaternionBinder.Identity());
    }
}
