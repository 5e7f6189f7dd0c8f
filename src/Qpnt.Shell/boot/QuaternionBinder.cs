using System.Numerics;

/// <summary>
/// Binds the engine's rotation quaternion. Euler angles are in degrees and apply Z, then X,
/// then Y (roll, pitch, yaw), the order the engine's 2D rotation about Z is a special case of.
/// </summary>
public sealed class QuaternionBinder : ValueTypeBinder<Quaternion>
{
    private const float Deg = 180f / MathF.PI;
    private static readonly Type Q = typeof(Quaternion);
    private static readonly Type V = typeof(Vector3);
    private static readonly Type F = typeof(float);
    private Vector3Binder? _vector3;

    /// <summary>The domain's 3D-vector binder, found on first need and kept.</summary>
    public Vector3Binder? Vector3Binder => _vector3 ??= Domain?.GetValueTypeBinder(typeof(Vector3)) as Vector3Binder;

    /// <summary>Routes the game's Quaternion constructor, operators, Rotate, Dot, Angle, Euler, EulerAngles and Identity to the methods below, so they run without boxing.</summary>
    public override void RegisterRedirections(HotfixDomain domain)
    {
        Constructor(domain, (Func<float, float, float, float, Quaternion>)New, F, F, F, F);
        Redirect(domain, "op_Multiply", (Func<Quaternion, Quaternion, Quaternion>)Multiply, Q, Q);
        Redirect(domain, "Rotate", (Func<Quaternion, Vector3, Vector3>)Rotate, Q, V);
        Redirect(domain, "op_Equality", (Func<Quaternion, Quaternion, bool>)Equal, Q, Q);
        Redirect(domain, "op_Inequality", (Func<Quaternion, Quaternion, bool>)NotEqual, Q, Q);
        Redirect(domain, "Dot", (Func<Quaternion, Quaternion, float>)Quaternion.Dot, Q, Q);
        Redirect(domain, "Angle", (Func<Quaternion, Quaternion, float>)Angle, Q, Q);
        Redirect(domain, "Euler", (Func<float, float, float, Quaternion>)Euler, F, F, F);
        Redirect(domain, "Euler", (Func<Vector3, Quaternion>)Euler, V);
        Redirect(domain, "EulerAngles", (Func<Quaternion, Vector3>)EulerAngles, Q);
        Redirect(domain, "get_Identity", (Func<Quaternion>)Identity);
    }

    /// <summary>The quaternion with these raw components (not normalized).</summary>
    /// <param name="x">X of the vector part.</param>
    /// <param name="y">Y of the vector part.</param>
    /// <param name="z">Z of the vector part.</param>
    /// <param name="w">Scalar part.</param>
    public static Quaternion New(float x, float y, float z, float w) => new(x, y, z, w);

    /// <summary>The rotation b followed by a (a · b).</summary>
    /// <param name="a">Outer rotation.</param>
    /// <param name="b">Inner rotation, applied first.</param>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => a * b;

    /// <summary>The vector v rotated by q.</summary>
    /// <param name="q">The rotation.</param>
    /// <param name="v">The vector to rotate.</param>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>True when all four components are exactly equal (q and −q, the same rotation, compare unequal).</summary>
    /// <param name="a">First quaternion.</param>
    /// <param name="b">Second quaternion.</param>
    public static bool Equal(Quaternion a, Quaternion b) => a == b;

    /// <summary>True when any component differs (exact comparison).</summary>
    /// <param name="a">First quaternion.</param>
    /// <param name="b">Second quaternion.</param>
    public static bool NotEqual(Quaternion a, Quaternion b) => a != b;

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Deg;
    }

    /// <summary>The rotation by Euler angles in degrees: z about Z, then x about X, then y about Y.</summary>
    /// <param name="x">Degrees about X (pitch).</param>
    /// <param name="y">Degrees about Y (yaw).</param>
    /// <param name="z">Degrees about Z (roll).</param>
    public static Quaternion Euler(float x, float y, float z) => Quaternion.CreateFromYawPitchRoll(y / Deg, x / Deg, z / Deg);

    /// <summary>The rotation by the Euler angles (x, y, z) in degrees, as the three-float overload.</summary>
    public static Quaternion Euler(Vector3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>The Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 EulerAngles(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Looking straight up or down: roll and yaw turn about the same axis; put it all in yaw.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    /// <summary>The rotation that leaves every vector as it is.</summary>
    public static Quaternion Identity() => Quaternion.Identity;

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }
}
