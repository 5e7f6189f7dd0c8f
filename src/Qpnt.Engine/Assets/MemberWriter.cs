using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Qpnt.Engine;

/// <summary>
/// Sets the public fields and settable properties of an object from the members of a JSON
/// object, in JSON order. Names match exactly first, then without regard to case, so both
/// "LocalPosition" and "localPosition" work. A member that is missing or whose value does not
/// fit is reported through <c>warn</c> and skipped; the others are still set.
/// </summary>
internal static class MemberWriter
{
    // Weak keys: member maps must not keep a collectible game assembly alive.
    private static readonly ConditionalWeakTable<Type, MemberMap> Maps = new();

    public static void Apply(object target, JsonElement json, IReferenceSource? refs, Func<string, bool>? ignore, Action<string> warn)
    {
        var map = Maps.GetValue(target.GetType(), static t => new MemberMap(t));
        foreach (var p in json.EnumerateObject())
        {
            if (ignore is not null && ignore(p.Name)) continue;
            var member = map.Find(p.Name);
            if (member is null)
            {
                warn($"{target.GetType().Name} has no public field or settable property '{p.Name}'.");
                continue;
            }
            object? value;
            try
            {
                value = JsonValueConverter.Convert(p.Value, member.Value.Type, refs);
            }
            catch (FormatException e)
            {
                warn($"{target.GetType().Name}.{p.Name}: {e.Message}");
                continue;
            }
            try
            {
                member.Value.Set(target, value);
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException)
            {
                var cause = (e as TargetInvocationException)?.InnerException ?? e;
                warn($"{target.GetType().Name}.{p.Name} refused the value: {cause.Message}");
            }
        }
    }

    private sealed class MemberMap
    {
        private readonly Dictionary<string, (Type Type, Action<object, object?> Set)> _exact = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (Type Type, Action<object, object?> Set)> _anyCase = new(StringComparer.OrdinalIgnoreCase);

        public MemberMap(Type type)
        {
            // Most derived first, so a member hidden with "new" resolves to the derived one.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                    if (!f.IsInitOnly && !f.IsLiteral) Add(f.Name, f.FieldType, f.SetValue);
                foreach (var p in t.GetProperties(flags))
                    if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                        Add(p.Name, p.PropertyType, (o, v) => p.SetValue(o, v));
            }
        }

        private void Add(string name, Type type, Action<object, object?> set)
        {
            _exact.TryAdd(name, (type, set));
            _anyCase.TryAdd(name, (type, set));
        }

        public (Type Type, Action<object, object?> Set)? Find(string name) =>
            _exact.TryGetValue(name, out var m) || _anyCase.TryGetValue(name, out m) ? m : null;
    }
}
