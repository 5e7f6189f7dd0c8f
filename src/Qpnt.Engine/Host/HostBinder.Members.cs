/*
 * Reads and writes public fields and properties of host classes by name. GetMember and SetMember
 * both resolve the name through FindMember, which asks the Members cache and runs Lookup on a
 * miss. A null target means the static side of the registered type; otherwise the target's runtime
 * type is searched. Writes go through ArgumentScore and ConvertArgument, the same pair that fits
 * method arguments.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Qpnt.Engine;

internal static partial class HostBinder
{
    // A field or a property of that name, or null when the type has neither (also cached).
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool Static), MemberInfo?> Members = new();

    public static object? GetMember(HostClass hostClass, object? target, string name)
    {
        switch (FindMember(hostClass, target, name))
        {
            case FieldInfo field:
                return field.GetValue(target);
            case PropertyInfo property:
                // GetGetMethod without an argument sees public getters only, so a property with a
                // private getter counts as unreadable.
                if (property.GetGetMethod() is null)
                    throw new InvalidOperationException($"The property '{name}' of the host class '{hostClass.Name}' cannot be read.");
                return property.GetValue(target, BindingFlags.DoNotWrapExceptions, null, null, null);
            default:
                throw new InvalidOperationException("Unreachable: a member is a field or a property.");
        }
    }

    public static void SetMember(HostClass hostClass, object? target, string name, object? value)
    {
        // Unwrapped first, so the type check and the conversion see the host's own object; null
        // passes through.
        if (value is HostObject h) value = h.Instance;
        var member = FindMember(hostClass, target, name);
        var (type, writable) = member switch
        {
            FieldInfo f => (f.FieldType, !f.IsInitOnly && !f.IsLiteral),
            PropertyInfo p => (p.PropertyType, p.GetSetMethod() is not null),
            _ => throw new InvalidOperationException("Unreachable: a member is a field or a property."),
        };
        if (!writable)
            throw new InvalidOperationException($"'{name}' of the host class '{hostClass.Name}' is read-only.");
        // A negative score means the value does not fit; testing it here gives an error that names
        // the member before any conversion.
        if (ArgumentScore(type, value) < 0)
            throw new InvalidCastException(
                $"'{name}' of the host class '{hostClass.Name}' is a {type.Name}; it cannot take {(value is null ? "null" : "a " + value.GetType().Name)}.");
        var converted = ConvertArgument(type, value);
        if (member is FieldInfo field) field.SetValue(target, converted);
        else ((PropertyInfo)member).SetValue(target, converted, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    private static MemberInfo FindMember(HostClass hostClass, object? target, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var isStatic = target is null;
        var type = target?.GetType() ?? hostClass.Type;
        // A null result is cached too, so a missing name throws again without another search.
        return Members.GetOrAdd((type, name, isStatic), static key => Lookup(key.Type, key.Name, key.Static))
            ?? throw new MissingFieldException(
                $"The host class '{hostClass.Name}' ({type.FullName}) has no public {(isStatic ? "static" : "instance")} field or property '{name}'.");
    }

    private static MemberInfo? Lookup(Type type, string name, bool isStatic)
    {
        // Inherited public statics show up only with FlattenHierarchy; inherited instance members
        // need no extra flag.
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        // A field wins over a property of the same name.
        if (type.GetField(name, flags) is { } field) return field;
        // The most derived declaration wins when a derived class hides a property with `new`.
        PropertyInfo? found = null;
        // Indexers are listed here too but need index values, so they are skipped.
        foreach (var p in type.GetProperties(flags))
            if (p.Name == name && p.GetIndexParameters().Length == 0
                && (found is null || p.DeclaringType!.IsSubclassOf(found.DeclaringType!)))
                found = p;
        return found;
    }
}
