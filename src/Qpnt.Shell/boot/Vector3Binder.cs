using System.Numerics;

/// <summary>Binds the engine's 3D vector: its arithmetic runs in host code on unboxed values.</summary>
public sealed class Vector3Binder : ValueTypeBinder<Vector3>
{
    private static readonly Type V = typeof(Vector3);
    private static readonly Type F = typeof(float);

    /// <summary>Routes the game's Vector3 constructors, operators, Dot, Distance, Cross, Length, LengthSquared, Normalize, One and Zero to the methods below, so they run without boxing.</summary>
    public override void RegisterRedirections(HotfixDomain domain)
    {
        Constructor(domain, (Func<float, float, float, Vector3>)New, F, F, F);
        Constructor(domain, (Func<float, float, Vector3>)New, F, F);
        Redirect(domain, "op_Addition", (Func<Vector3, Vector3, Vector3>)Add, V, V);
        Redirect(domain, "op_Subtraction", (Func<Vector3, Vector3, Vector3>)Subtract, V, V);
        Redirect(domain, "op_Multiply", (Func<Vector3, float, Vector3>)Multiply, V, F);
        Redirect(domain, "op_Multiply", (Func<float, Vector3, Vector3>)Multiply, F, V);
        Redirect(domain, "op_Division", (Func<Vector3, float, Vector3>)Divide, V, F);
        Redirect(domain, "op_UnaryNegation", (Func<Vector3, Vector3>)Negate, V);
        Redirect(domain, "op_Equality", (Func<Vector3, Vector3, bool>)Equal, V, V);
        Redirect(domain, "op_Inequality", (Func<Vector3, Vector3, bool>)NotEqual, V, V);
        Redirect(domain, "Dot", (Func<Vector3, Vector3, float>)Vector3.Dot, V, V);
        Redirect(domain, "Distance", (Func<Vector3, Vector3, float>)Vector3.Distance, V, V);
        Redirect(domain, "Cross", (Func<Vector3, Vector3, Vector3>)Vector3.Cross, V, V);
        Redirect(domain, "Length", (Func<Vector3, float>)Magnitude);
        Redirect(domain, "LengthSquared", (Func<Vector3, float>)SqrMagnitude);
        Redirect(domain, "Normalize", (Func<Vector3, Vector3>)Normalized, V);
        Redirect(domain, "get_One", (Func<Vector3>)One);
        Redirect(domain, "get_Zero", (Func<Vector3>)Zero);
    }

    /// <summary>The vector (x, y, z).</summary>
    /// <param name="x">X component.</param>
    /// <param name="y">Y component.</param>
    /// <param name="z">Z component.</param>
    public static Vector3 New(float x, float y, float z) => new(x, y, z);

    /// <summary>The vector (x, y, 0).</summary>
    /// <param name="x">X component.</param>
    /// <param name="y">Y component.</param>
    public static Vector3 New(float x, float y) => new(x, y, 0f);

    /// <summary>Component-wise sum.</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;

    /// <summary>Component-wise difference a − b.</summary>
    /// <param name="a">Vector subtracted from.</param>
    /// <param name="b">Vector subtracted.</param>
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    /// <summary>The vector scaled by d.</summary>
    /// <param name="a">Vector to scale.</param>
    /// <param name="d">Scale factor.</param>
    public static Vector3 Multiply(Vector3 a, float d) => a * d;

    /// <summary>The vector scaled by d (scalar first).</summary>
    /// <param name="d">Scale factor.</param>
    /// <param name="a">Vector to scale.</param>
    public static Vector3 Multiply(float d, Vector3 a) => d * a;

    /// <summary>The vector divided by d; d = 0 gives infinities, as float division does.</summary>
    /// <param name="a">Vector to divide.</param>
    /// <param name="d">Divisor.</param>
    public static Vector3 Divide(Vector3 a, float d) => a / d;

    /// <summary>The vector with every component negated.</summary>
    public static Vector3 Negate(Vector3 a) => -a;

    /// <summary>True when all components are exactly equal (no tolerance).</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static bool Equal(Vector3 a, Vector3 b) => a == b;

    /// <summary>True when any component differs (exact comparison).</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static bool NotEqual(Vector3 a, Vector3 b) => a != b;

    /// <summary>The vector's length.</summary>
    public static float Magnitude(Vector3 a) => a.Length();

    /// <summary>The vector's squared length; cheaper than the length when only comparing.</summary>
    public static float SqrMagnitude(Vector3 a) => a.LengthSquared();

    /// <summary>The unit vector along <paramref name="a"/>; zero for a vector too short to have a direction (not NaN).</summary>
    public static Vector3 Normalized(Vector3 a)
    {
        var length = a.Length();
        return length > 1e-5f ? a / length : Vector3.Zero;
    }

    /// <summary>The vector (1, 1, 1).</summary>
    public static Vector3 One() => Vector3.One;

    /// <summary>The vector (0, 0, 0).</summary>
    public static Vector3 Zero() => Vector3.Zero;
}
