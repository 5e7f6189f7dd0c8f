using System.Numerics;

/// <summary>Binds the engine's 2D vector, including its conversions to and from 3D vectors.</summary>
public sealed class Vector2Binder : ValueTypeBinder<Vector2>
{
    private static readonly Type V = typeof(Vector2);
    private static readonly Type F = typeof(float);
    private Vector3Binder? _vector3;

    /// <summary>The domain's 3D-vector binder, found on first need and kept.</summary>
    public Vector3Binder? Vector3Binder => _vector3 ??= Domain?.GetValueTypeBinder(typeof(Vector3)) as Vector3Binder;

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

    public static Vector2 New(float x, float y) => new(x, y);

    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    public static Vector2 Multiply(Vector2 a, float d) => a * d;

    public static Vector2 Multiply(float d, Vector2 a) => d * a;

    public static Vector2 Divide(Vector2 a, float d) => a / d;

    public static Vector2 Negate(Vector2 a) => -a;

    public static Vector3 ToVector3(Vector2 a) => new(a, 0f);

    public static Vector2 FromVector3(Vector3 a) => new(a.X, a.Y);

    public static bool Equal(Vector2 a, Vector2 b) => a == b;

    public static bool NotEqual(Vector2 a, Vector2 b) => a != b;

    public static float Magnitude(Vector2 a) => a.Length();

    public static float SqrMagnitude(Vector2 a) => a.LengthSquared();

    /// <summary>The unit vector along <paramref name="a"/>; zero for a vector too short to have a direction (not NaN).</summary>
    public static Vector2 Normalized(Vector2 a)
    {
        var length = a.Length();
        return length > 1e-5f ? a / length : Vector2.Zero;
    }

    public static Vector2 One() => Vector2.One;

    public static Vector2 Zero() => Vector2.Zero;
}
