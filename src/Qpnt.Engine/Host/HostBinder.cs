/*
 * Turns a member name and untyped arguments into a reflection call. Construct and Invoke take the
 * same path: Prepare copies and unwraps the arguments, the Candidates cache supplies the overloads
 * that FindCandidates collected, Choose picks one by score, and ConvertArguments rewrites the
 * copied array just before the call. When nothing fits, NoFit builds the error. The cache is
 * shared by all callers and keeps its entries until ClearCache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Qpnt.Engine;

/// <summary>
/// Finds and calls the members of host classes by reflection. Methods and constructors are found
/// by name and argument count once (cached per type, name and count); among those, the one whose
/// parameters fit the given arguments best is called. An exception thrown by the host surfaces as
/// itself, not wrapped.
/// </summary>
internal static partial class HostBinder
{
    /// <summary>
    /// Part of the cache key; it selects the binding flags of the search and the wording of the
    /// error.
    /// </summary>
    private enum Kind
    {
        Instance,
        Static,
        Constructor,
    }

    /// <summary>
    /// Count is the number of arguments given, so overloads of different lengths land in separate
    /// entries.
    /// </summary>
    private readonly record struct Key(Type Type, string Name, int Count, Kind Kind);

    /// <summary>
    /// Parameters holds the types to score and convert against, with by-ref already stripped.
    /// </summary>
    private sealed record Candidate(MethodBase Method, Type[] Parameters);

    private static readonly ConcurrentDictionary<Key, Candidate[]> Candidates = new();

    /// <summary>
    /// Entries depend on the type alone, not on the registered name, so clearing loses no state:
    /// the next call searches again.
    /// </summary>
    internal static void ClearCache()
    {
        Candidates.Clear();
        Members.Clear();
    }

    public static object Construct(HostClass hostClass, object?[]? args)
    {
        var type = hostClass.Type;
        // A static class is abstract to reflection, so the first test covers it as well.
        if (type.IsAbstract || type.IsInterface)
            throw new InvalidOperationException(
                $"The host class '{hostClass.Name}' ({type.FullName}) is abstract or static and cannot be created; use its static side through HostClass.Find.");
        var values = Prepare(args);
        var candidates = Candidates.GetOrAdd(new Key(type, ".ctor", values.Length, Kind.Constructor), FindCandidates);
        // A struct that declares no parameterless constructor lists none, yet can be created;
        // Activator returns its default value, boxed.
        if (candidates.Length == 0 && values.Length == 0 && type.IsValueType)
            return Activator.CreateInstance(type)!;
        var chosen = Choose(candidates, values, hostClass, "constructor", Kind.Constructor, type);
        ConvertArguments(chosen, values);
        return ((ConstructorInfo)chosen.Method).Invoke(BindingFlags.DoNotWrapExceptions, null, values, null);
    }

    /// <summary>Calls a method of <paramref name="target"/>, or a static one when it is null.</summary>
    public static object? Invoke(HostClass hostClass, object? target, string method, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var kind = target is null ? Kind.Static : Kind.Instance;
        // An instance is searched as what it really is: a derived host type may offer more.
        var type = target?.GetType() ?? hostClass.Type;
        var values = Prepare(args);
        var candidates = Candidates.GetOrAdd(new Key(type, method, values.Length, kind), FindCandidates);
        var chosen = Choose(candidates, values, hostClass, method, kind, type);
        ConvertArguments(chosen, values);
        // Values written to ref or out parameters land in the copied array, not in the caller's.
        return chosen.Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, values, null);
    }

    /// <summary>
    /// Runs on a cache miss and depends only on the key. An empty result is cached as well.
    /// </summary>
    private static Candidate[] FindCandidates(Key key)
    {
        IEnumerable<MethodBase> methods = key.Kind switch
        {
            Kind.Constructor => key.Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance),
            Kind.Static => key.Type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy),
            _ => key.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance),
        };
        var found = new List<Candidate>();
        foreach (var m in methods)
        {
            // Generic definitions are skipped because a call supplies no type arguments to close
            // them.
            if (m.IsGenericMethodDefinition || (key.Kind != Kind.Constructor && m.Name != key.Name)) continue;
            var parameters = m.GetParameters();
            // The count must match exactly: a method (int, int = 0) needs both values, since
            // defaults are not filled in.
            if (parameters.Length != key.Count) continue;
            // A ref int parameter is kept as int, so arguments are matched against the value's
            // type.
            found.Add(new Candidate(m, parameters.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray()));
        }
        return found.ToArray();
    }

    /// <summary>The best fit: each argument scores by how exactly it matches its parameter; a tie between different signatures is refused.</summary>
    private static Candidate Choose(Candidate[] candidates, object?[] values, HostClass hostClass, string member, Kind kind, Type type)
    {
        Candidate? best = null, tie = null;
        // Starts below zero so that a call without arguments, which scores 0, can still win.
        var bestScore = -1;
        foreach (var c in candidates)
        {
            var score = 0;
            for (var i = 0; i < values.Length && score >= 0; i++)
            {
                var s = ArgumentScore(c.Parameters[i], values[i]);
                // One misfit rules out the whole candidate and ends the loop: scores 2 and 1 sum
                // to 3, but 2 and -1 give -1.
                score = s < 0 ? -1 : score + s;
            }
            if (score < 0) continue;
            // A better score also clears an earlier tie, as only a tie at the top score matters.
            // With scores 2, 2 and 3 the third candidate wins without an error.
            if (score > bestScore)
            {
                (best, bestScore, tie) = (c, score, null);
            }
            else if (score == bestScore)
            {
                // A method hidden by one of the same signature in a derived class: the derived one is meant.
                if (best!.Parameters.SequenceEqual(c.Parameters))
                {
                    if (c.Method.DeclaringType!.IsSubclassOf(best.Method.DeclaringType!)) best = c;
                }
                else tie = c;
            }
        }
        if (best is null) throw NoFit(candidates, values, hostClass, member, kind, type);
        if (tie is not null)
            throw new AmbiguousMatchException(
                $"The call {Describe(member, values)} on the host class '{hostClass.Name}' fits both {Signature(best)} and {Signature(tie)}; pass arguments of the exact parameter types.");
        return best;
    }

    /// <summary>
    /// Returns the exception for the caller to throw. If candidates exist, name and count matched
    /// but the types did not, so their signatures are listed.
    /// </summary>
    private static Exception NoFit(Candidate[] candidates, object?[] values, HostClass hostClass, string member, Kind kind, Type type)
    {
        var what = kind switch
        {
            Kind.Constructor => "public constructor",
            Kind.Static => $"public static method '{member}'",
            _ => $"public instance method '{member}'",
        };
        var head = $"The host class '{hostClass.Name}' ({type.FullName}) has no {what} taking {values.Length} argument(s)";
        if (candidates.Length > 0)
            return new MissingMethodException(
                $"{head} that accepts {Describe(member, values)}; there is {string.Join(", ", candidates.Select(Signature))}.");
        return new MissingMethodException(head + ".");
    }

    /// <summary>
    /// Always returns a new array, because ConvertArguments later overwrites its elements and the
    /// caller's array must stay as it was.
    /// </summary>
    private static object?[] Prepare(object?[]? args)
    {
        // A lone null passed to a params parameter arrives as a null array and means one null
        // argument; a call with no arguments arrives as an empty array.
        if (args is null) return new object?[] { null };
        var values = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) values[i] = args[i] is HostObject h ? h.Instance : args[i];
        return values;
    }

    /// <summary>
    /// Expects a candidate that Choose accepted: its parameter count equals values.Length through
    /// the cache key, and each value has scored zero or more.
    /// </summary>
    private static void ConvertArguments(Candidate chosen, object?[] values)
    {
        for (var i = 0; i < values.Length; i++) values[i] = ConvertArgument(chosen.Parameters[i], values[i]);
    }

    private static string Signature(Candidate c) =>
        $"{(c.Method is ConstructorInfo ? "constructor" : c.Method.Name)}({string.Join(", ", c.Parameters.Select(p => p.Name))})";

    /// <summary>
    /// Shows runtime types after unwrapping, for example add(Int32, null).
    /// </summary>
    private static string Describe(string member, object?[] values) =>
        $"{member}({string.Join(", ", values.Select(v => v?.GetType().Name ?? "null"))})";
}
