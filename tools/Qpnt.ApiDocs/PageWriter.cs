/*
 * Renders one namespace as Markdown text, pairing what reflection reports about each type with the
 * XML documentation looked up through GameApi. Page drives the work: for each type it writes a
 * heading, lets Describe add the summary and remarks, then lists the members as Signature spells
 * them. Signature builds on Parameters, Default and TypeText, which turn runtime names back into
 * C# spelling. Nothing is written to disk here; the caller gets a string.
 */
using System.Reflection;
using System.Text;

namespace Qpnt.ApiDocs;

/// <summary>One namespace's page: each type with its summary, then its members with their parameters.</summary>
internal static class PageWriter
{
    public static string Page(GameApi api, string ns, IEnumerable<Type> types)
    {
        var page = new StringBuilder($"# {ns}\n\n[All namespaces](README.md)\n");
        foreach (var type in types)
        {
            page.Append($"\n## {Kind(type)} {Name(type)}\n\n");
            Describe(page, api, GameApi.Id(type));
            var members = GameApi.Members(type).ToList();
            // Leaving early avoids a stray blank line where the bullet list would start.
            if (members.Count == 0) continue;
            page.Append('\n');
            foreach (var member in members)
            {
                page.Append($"- `{Signature(member)}`");
                var id = GameApi.Id(member);
                if (api.Summary(id) is { Length: > 0 } summary) page.Append(": ").Append(summary);
                page.Append('\n');
                // An undocumented member keeps its signature bullet and only loses the nested
                // parameter and return lines.
                if (api.Doc(id) is not { } doc) continue;
                foreach (var param in doc.Elements("param"))
                    page.Append($"  - `{(string?)param.Attribute("name")}`: {GameApi.Text(param)}\n");
                if (doc.Element("returns") is { } returns) page.Append($"  - returns: {GameApi.Text(returns)}\n");
            }
        }
        return page.ToString();
    }

    /// <summary>
    /// A missing or empty type summary prints a visible placeholder, whereas Page simply omits a
    /// member's.
    /// </summary>
    private static void Describe(StringBuilder page, GameApi api, string id)
    {
        page.Append(api.Summary(id) is { Length: > 0 } s ? s : "(no summary)").Append('\n');
        if (api.Doc(id)?.Element("remarks") is { } remarks) page.Append('\n').Append(GameApi.Text(remarks)).Append('\n');
    }

    /// <summary>
    /// Reflection names a generic type with a backtick and a count, so List`1 becomes
    /// List&lt;T&gt;. A nested type also repeats its parent's parameters first, hence the Skip:
    /// Outer&lt;T&gt;.Inner&lt;U&gt; reports T and U, and dropping one leaves U for Inner.
    /// </summary>
    public static string Name(Type t)
    {
        var name = t.IsNested ? Name(t.DeclaringType!) + "." + t.Name : t.Name;
        if (!t.IsGenericType) return name;
        var tick = name.IndexOf('`');
        return (tick >= 0 ? name[..tick] : name) + "<" + string.Join(", ", t.GetGenericArguments().Skip(t.IsNested ? t.DeclaringType!.GetGenericArguments().Length : 0).Select(a => a.Name)) + ">";
    }

    /// <summary>
    /// Order matters: an enum is also a value type, so it must be tested before struct. The runtime
    /// marks a static class as both abstract and sealed.
    /// </summary>
    private static string Kind(Type t) =>
        t.IsEnum ? "enum" : t.IsInterface ? "interface" : typeof(Delegate).IsAssignableFrom(t) ? "delegate" : t.IsValueType ? "struct" : t.IsAbstract && t.IsSealed ? "static class" : "class";

    /// <summary>
    /// The enum arm must precede the general field arm, or constants would lose their numbers. A
    /// getter is listed unless private, a setter only when public or protected, so a property with
    /// a private setter ends in { get; }.
    /// </summary>
    private static string Signature(MemberInfo member) => member switch
    {
        ConstructorInfo c => $"new {Name(c.DeclaringType!)}({Parameters(c.GetParameters())})",
        MethodInfo m => $"{(m.IsStatic ? "static " : "")}{TypeText(m.ReturnType)} {m.Name}{(m.IsGenericMethod ? "<" + string.Join(", ", m.GetGenericArguments().Select(a => a.Name)) + ">" : "")}({Parameters(m.GetParameters())})",
        PropertyInfo p => $"{(p.GetAccessors(true).FirstOrDefault()?.IsStatic == true ? "static " : "")}{TypeText(p.PropertyType)} {p.Name} {{ {(p.GetMethod is { } g && !g.IsPrivate ? "get; " : "")}{(p.SetMethod is { } s && (s.IsPublic || s.IsFamily) ? "set; " : "")}}}",
        FieldInfo f when f.DeclaringType!.IsEnum => $"{f.Name} = {Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)}",
        FieldInfo f => $"{(f.IsLiteral ? "const " : f.IsStatic ? "static " : "")}{(f.IsInitOnly ? "readonly " : "")}{TypeText(f.FieldType)} {f.Name}",
        EventInfo e => $"event {TypeText(e.EventHandlerType!)} {e.Name}",
        _ => member.Name,
    };

    /// <summary>
    /// By-ref parameters carry a wrapper type, which is peeled off so that TypeText sees int and
    /// the keyword stands in front, as in "out int count".
    /// </summary>
    private static string Parameters(ParameterInfo[] parameters) =>
        string.Join(", ", parameters.Select(p => $"{(p.ParameterType.IsByRef ? p.IsOut ? "out " : "ref " : "")}{TypeText(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)} {p.Name}{(p.HasDefaultValue ? " = " + Default(p.DefaultValue) : "")}"));

    /// <summary>
    /// Invariant culture keeps the pages identical on every machine. Float comes before
    /// IFormattable to gain its suffix: 0.5 prints as 0.5f.
    /// </summary>
    private static string Default(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture) + "f",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string TypeText(Type t)
    {
        if (t == typeof(void)) return "void";
        // Must run before the generic case, or int? would print as Nullable<int>.
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeText(inner) + "?";
        if (t.IsArray) return TypeText(t.GetElementType()!) + "[]";
        if (Aliases.TryGetValue(t, out var alias)) return alias;
        // Name shows arguments by their raw names, so they are cut off at the bracket and rebuilt
        // recursively, giving Dictionary<string, List<int>>.
        return Name(t) is var n && t.IsGenericType && !t.IsGenericTypeDefinition
            ? n[..n.IndexOf('<')] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeText)) + ">"
            : Name(t);
    }

    private static readonly Dictionary<Type, string> Aliases = new()
    {
        [typeof(int)] = "int", [typeof(long)] = "long", [typeof(float)] = "float", [typeof(double)] = "double", [typeof(bool)] = "bool",
        [typeof(string)] = "string", [typeof(object)] = "object", [typeof(byte)] = "byte", [typeof(uint)] = "uint", [typeof(short)] = "short",
        [typeof(ulong)] = "ulong", [typeof(char)] = "char", [typeof(ushort)] = "ushort", [typeof(sbyte)] = "sbyte", [typeof(decimal)] = "decimal",
    };
}
