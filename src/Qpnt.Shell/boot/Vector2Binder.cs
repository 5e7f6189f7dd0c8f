using System.Numerics;

/// <summary>Binds the engine's 2D vector, including its conversions to and from 3D vectors.</summary>
public sealed class Vector2Binder : ValueTypeBinder<Vector2>
{
    private static readonly Type V = typeof(Vector2);
    private static readonly Type F = typeof(float);
    private Vector3Binder? _vector3;

    /// <summary>The domain's 3D-vector binder, found on first need and kept.</summary>
    public Vector3Binder? Vector3Binder => _vector3 ??= Domain?.GetValueTypeBinder(typeof(Vector3)) as Vector3Binder;

    /// <summary>Routes the game's Vector2 constructor, operators, Dot, Distance, Length, LengthSquared, Normalize, One and Zero to the methods below, so they run without boxing.</summary>
    public override void RegisterRedirections(HotfixDomain domain)
    {
        Constructor(domain, (Func<float, float, Vector2>)New, F, F);
        Redirect(domain, "op_Addition", (Func<Vector2, Vector2, Vector2>)Add, V, V);
        Redirect(domain, "op_Subtraction", (Func<Vector2, Vector2, Vector2>)Subtract, V, V);
        Redirect(domain, "op_Multiply", (Func<Vector2, float, Vector2>)Multiply, V, F);
        Redirect(domain, "op_Multiply", (Func<float, Vector2, Vector2>)Multiply, F, V);
        Redirect(domain, "op_Division", (Func<Vector2, float, Vector2>)Divide, V, F);
        Redirect(domain, "op_UnaryNegation", (Func<Vector2, Vector2>)Negate, V);
        Redirect(domain, "ToVector3", (Func<Vector2, Vector3>)ToVector3, V);
        Redirect(domain, "FromVector3", (Func<Vector3, Vector2>)FromVector3, typeof(Vector3));
        Redirect(domain, "op_Equality", (Func<Vector2, Vector2, bool>)Equal, V, V);
        Redirect(domain, "op_Inequality", (Func<Vector2, Vector2, bool>)NotEqual, V, V);
        Redirect(domain, "Dot", (Func<Vector2, Vector2, float>)Vector2.Dot, V, V);
        Redirect(domain, "Distance", (Func<Vector2, Vector2, float>)Vector2.Distance, V, V);
        Redirect(domain, "Length", (Func<Vector2, float>)Magnitude);
        Redirect(domain, "LengthSquared", (Func<Vector2, float>)SqrMagnitude);
        Redirect(domain, "Normalize", (Func<Vector2, Vector2>)Normalized, V);
        Redirect(domain, "get_One", (Func<Vector2>)One);
        Redirect(domain, "get_Zero", (Func<Vector2>)Zero);
    }

    /// <summary>The vector (x, y).</summary>
    /// <param name="x">X component.</param>
    /// <param name="y">Y component.</param>
    public static Vector2 New(float x, float y) => new(x, y);

    /// <summary>Component-wise sum.</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;

    /// <summary>Component-wise difference a − b.</summary>
    /// <param name="a">Vector subtracted from.</param>
    /// <param name="b">Vector subtracted.</param>
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    /// <summary>The vector scaled by d.</summary>
    /// <param name="a">Vector to scale.</param>
    /// <param name="d">Scale factor.</param>
    public static Vector2 Multiply(Vector2 a, float d) => a * d;

    /// <summary>The vector scaled by d (scalar first).</summary>
    /// <param name="d">Scale factor.</param>
    /// <param name="a">Vector to scale.</param>
    public static Vector2 Multiply(float d, Vector2 a) => d * a;

    /// <summary>The vector divided by d; d = 0 gives infinities, as float division does.</summary>
    /// <param name="a">Vector to divide.</param>
    /// <param name="d">Divisor.</param>
    public static Vector2 Divide(Vector2 a, float d) => a / d;

    /// <summary>The vector with both components negated.</summary>
    public static Vector2 Negate(Vector2 a) => -a;

    /// <summary>The vector as a Vector3 with Z = 0.</summary>
    public static Vector3 ToVector3(Vector2 a) => new(a, 0f);

    /// <summary>The X and Y of a Vector3; Z is dropped.</summary>
    public static Vector2 FromVector3(Vector3 a) => new(a.X, a.Y);

    /// <summary>True when both components are exactly equal (no tolerance).</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static bool Equal(Vector2 a, Vector2 b) => a == b;

    /// <summary>True when any component differs (exact comparison).</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static bool NotEqual(Vector2 a, Vector2 b) => a != b;

    /// <summary>The vector's length.</summary>
    public static float Magnitude(Vector2 a) => a.Length();

    /// <summary>The vector's squared length; cheaper than the length when only comparing.</summary>
    public static float SqrMagnitude(Vector2 a) => a.LengthSquared();

    /// <summary>The unit vector along <paramref name="a"/>; zero for a vector too short to have a direction (not NaN).</summary>
    public static Vector2 Normalized(Vector2 a)
    {
        var length = a.Length();
        return length > 1e-5f ? a / length : Vector2.Zero;
    }

    /// <summary>The vector (1, 1).</summary>
    public static Vector2 One() => Vector2.One;

    /// <summary>The vector (0, 0).</summary>
    public static Vector2 Zero() => Vector2.Zero;
}
