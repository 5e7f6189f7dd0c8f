using System.Globalization;

namespace Qpnt.Engine;

internal static partial class HostBinder
{
    /// <summary>
    /// How well a value fits a parameter: 3 its exact type, 2 assignable, 1 null for a reference
    /// or a lossless numeric widening (an int for a long), -1 not at all.
    /// </summary>
    private static int ArgumentScore(Type parameter, object? value)
    {
        var target = Nullable.GetUnderlyingType(parameter) ?? parameter;
        if (value is null) return !parameter.IsValueType || target != parameter ? 1 : -1;
        var type = value.GetType();
        if (type == target) return 3;
        if (target.IsInstanceOfType(value)) return 2;
        return Widens(type, target) ? 1 : -1;
    }

    private static object? ConvertArgument(Type parameter, object? value)
    {
        if (value is null) return null;
        var target = Nullable.GetUnderlyingType(parameter) ?? parameter;
        return target.IsInstanceOfType(value) ? value : Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A result as the caller asked for it: as is, widened, or, for <see cref="HostObject"/>, an
    /// instance of a registered class wrapped so the caller can go on calling it.
    /// </summary>
    public static T ConvertResult<T>(object? value, HostClass hostClass, string member)
    {
        if (value is T same) return same;
        if (value is null)
        {
            if (default(T) is null) return default!;
            throw new InvalidCastException($"'{member}' of the host class '{hostClass.Name}' gave null, which cannot be a {typeof(T).Name}.");
        }
        var type = value.GetType();
        if (typeof(T) == typeof(HostObject))
        {
            var owner = HostClasses.ForType(type) ?? throw new InvalidCastException(
                $"'{member}' of the host class '{hostClass.Name}' gave a {type.FullName}, which is no registered host class; register it to use it as a host object.");
            return (T)(object)new HostObject(owner, value);
        }
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (Widens(type, target)) return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        throw new InvalidCastException($"'{member}' of the host class '{hostClass.Name}' gave a {type.FullName}, not a {typeof(T).FullName}.");
    }

    /// <summary>The implicit numeric conversions of C#, which lose nothing (char to floating point left out: Convert refuses it).</summary>
    private static bool Widens(Type from, Type to)
    {
        if (from.IsEnum || to.IsEnum) return false;
        var t = Type.GetTypeCode(to);
        var toFloat = t is TypeCode.Single or TypeCode.Double or TypeCode.Decimal;
        return Type.GetTypeCode(from) switch
        {
            TypeCode.SByte => toFloat || t is TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64,
            TypeCode.Byte => toFloat || t is TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64,
            TypeCode.Int16 => toFloat || t is TypeCode.Int32 or TypeCode.Int64,
            TypeCode.UInt16 => toFloat || t is TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64,
            TypeCode.Char => t is TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64,
            TypeCode.Int32 => toFloat || t is TypeCode.Int64,
            TypeCode.UInt32 => toFloat || t is TypeCode.Int64 or TypeCode.UInt64,
            TypeCode.Int64 or TypeCode.UInt64 => toFloat,
            TypeCode.Single => t is TypeCode.Double,
            _ => false,
        };
    }
}
