using System.Reflection;
using System.Runtime.CompilerServices;

public sealed partial class HotfixDomain
{
    // Closures inside closures (a wrapper around a converted callback) are followed this deep.
    private const int CaptureDepth = 4;

    private bool OwnsCallback(Delegate callback, int depth)
    {
        foreach (var d in callback.GetInvocationList())
        {
            if (d.Method.DeclaringType is { } t && _assemblies.Contains(t.Assembly)) return true;
            if (d.Target is { } target && (_assemblies.Contains(target.GetType().Assembly) || CapturesOwned(target, depth))) return true;
        }
        return false;
    }

    // A host closure that captured a game callback or game object keeps the context alive as
    // surely as the game callback itself. Runs only when a registry drops what a domain owns.
    private bool CapturesOwned(object closure, int depth)
    {
        var type = closure.GetType();
        if (depth >= CaptureDepth || !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)) return false;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.FieldType.IsValueType) continue;
            var value = field.GetValue(closure);
            if (value is Delegate d ? OwnsCallback(d, depth + 1)
                : value is not null && (_assemblies.Contains(value.GetType().Assembly) || CapturesOwned(value, depth + 1))) return true;
        }
        return false;
    }
}
