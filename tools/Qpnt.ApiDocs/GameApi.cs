/*
 * Joins two views of the engine and shell assemblies: the types and members found by reflection,
 * and the XML documentation the build puts beside them. Types and Members list the API, Id turns a
 * reflected member into its documentation id, and Doc and Summary look that id up in the entries
 * the constructor loaded. The join holds only if Id spells an id exactly as the compiler does; a
 * mismatch raises no error and looks like a member without documentation. Listing and id building
 * are static and need no XML, so GameUse uses them without an instance.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Qpnt.ApiDocs;

/// <summary>
/// What game code calls: the public types and members of the engine and the shell, each with its
/// documentation id (as the compiler writes it in the XML file) and its documentation, if any.
/// </summary>
internal sealed class GameApi
{
    /// <summary>
    /// Each assembly is reached through one of its types, so a renamed type breaks the build
    /// instead of a lookup at run time.
    /// </summary>
    public static readonly Assembly[] Assemblies = [typeof(Qpnt.Engine.EngineRuntime).Assembly, typeof(Manager.ResourceManager).Assembly];

    /// <summary>
    /// Maps a documentation id, with its kind prefix such as T: or M:, to the whole member element.
    /// </summary>
    private readonly Dictionary<string, XElement> _docs = new(StringComparer.Ordinal);

    public GameApi()
    {
        // A missing XML file stops the run here, since otherwise its whole assembly would seem
        // undocumented. If both files held the same id, the later one would win.
        foreach (var assembly in Assemblies)
        {
            var xml = Path.ChangeExtension(assembly.Location, ".xml");
            if (!File.Exists(xml)) throw new FileNotFoundException($"{xml}: the build writes it next to the assembly.", xml);
            foreach (var member in XDocument.Load(xml).Descendants("member"))
                _docs[(string)member.Attribute("name")!] = member;
        }
    }

    /// <summary>
    /// Exported types include public nested ones, which is why Members can skip nested types.
    /// Ordinal sorting keeps the order the same under any culture.
    /// </summary>
    public static IEnumerable<Type> Types(Assembly assembly) =>
        assembly.GetExportedTypes().Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            .OrderBy(t => t.Namespace, StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>The members a game sees on <paramref name="type"/>: declared there, public or protected (for subclasses), no accessor methods.</summary>
    public static IEnumerable<MemberInfo> Members(Type type)
    {
        // NonPublic is needed to get at protected members; Visible then drops the private and
        // internal ones.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // The special-name test removes operators along with property and event accessors, and
        // value__ is the field in which an enum stores its number. In the delegate test, "or"
        // joins name patterns under a single "is", so constructors are dropped for delegates only.
        // The last two filters drop overrides, whose base definition belongs to another type; the
        // base type lists them.
        return type.GetMembers(flags).Where(m => Visible(m, type) && m is not Type && !(m is MethodInfo { IsSpecialName: true })
                && !(type.IsEnum && m.Name == "value__") && !(m is ConstructorInfo { IsStatic: true })
                // Records' and delegates' compiler-made members are not the type's own API.
                && !m.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))
                && !(typeof(Delegate).IsAssignableFrom(type) && m.Name is "Invoke" or "BeginInvoke" or "EndInvoke" or ".ctor"))
            .Where(m => !(m is MethodInfo method && method.GetBaseDefinition().DeclaringType != type))
            .Where(m => !(m is PropertyInfo p && (p.GetMethod ?? p.SetMethod)?.GetBaseDefinition().DeclaringType != type))
            .OrderBy(m => m.MemberType).ThenBy(m => m.Name, StringComparer.Ordinal);
    }

    public XElement? Doc(string id) => _docs.GetValueOrDefault(id);

    public string? Summary(string id) => Doc(id)?.Element("summary") is { } s ? Text(s) : null;

    /// <summary>The text of a documentation element, its references as their short names.</summary>
    public static string Text(XElement element) =>
        string.Join(' ', string.Concat(element.Nodes().Select(n => n switch
        {
            XText t => t.Value,
            XElement { Name.LocalName: "see" or "seealso" } e => "`" + Short((string?)e.Attribute("cref") ?? (string?)e.Attribute("langword") ?? (string?)e.Attribute("href") ?? "") + "`",
            XElement { Name.LocalName: "paramref" or "typeparamref" } e => "`" + (string?)e.Attribute("name") + "`",
            XElement { Name.LocalName: "c" or "code" } e => "`" + e.Value + "`",
            XElement e => Text(e),
            _ => "",
        })).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Gives T:System.String as String and M:System.String.Join(System.String,System.Object[]) as
    /// String.Join. A language keyword such as null has no prefix and no dot and comes back
    /// unchanged.
    /// </summary>
    private static string Short(string cref)
    {
        var name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        var paren = name.IndexOf('(');
        // The parameter list goes before the split, because the dots in its type names would
        // otherwise supply the last two parts.
        if (paren >= 0) name = name[..paren];
        var parts = name.Split('.');
        return parts.Length >= 2 && char.IsUpper(parts[^1][0]) && cref.StartsWith("T:", StringComparison.Ordinal) ? parts[^1] : string.Join('.', parts.TakeLast(2));
    }

    /// <summary>
    /// Protected members, including protected internal ones, count only on a type that can be
    /// subclassed. One visible accessor is enough for a property, so a public getter with a private
    /// setter is listed.
    /// </summary>
    private static bool Visible(MemberInfo m, Type type) => m switch
    {
        MethodBase b => b.IsPublic || (b.IsFamily || b.IsFamilyOrAssembly) && !type.IsSealed,
        FieldInfo f => f.IsPublic || (f.IsFamily || f.IsFamilyOrAssembly) && !type.IsSealed,
        PropertyInfo p => p.GetAccessors(nonPublic: true).Any(a => Visible(a, type)),
        EventInfo e => e.AddMethod is { } add && Visible(add, type),
        _ => false,
    };

    /// <summary>The documentation id of a type or member, as in the compiler's XML file.</summary>
    public static string Id(MemberInfo member) => member switch
    {
        Type t => "T:" + TypeName(t),
        FieldInfo f => $"F:{TypeName(f.DeclaringType!)}.{f.Name}",
        PropertyInfo p => $"P:{TypeName(p.DeclaringType!)}.{p.Name}{Parameters(p.GetIndexParameters(), [], [])}",
        EventInfo e => $"E:{TypeName(e.DeclaringType!)}.{e.Name}",
        ConstructorInfo c => $"M:{TypeName(c.DeclaringType!)}.#ctor{Parameters(c.GetParameters(), c.DeclaringType!.GetGenericArguments(), [])}",
        MethodInfo m => $"M:{TypeName(m.DeclaringType!)}.{m.Name}{(m.IsGenericMethod ? "``" + m.GetGenericArguments().Length : "")}"
                        + Parameters(m.GetParameters(), m.DeclaringType!.GetGenericArguments(), m.IsGenericMethod ? m.GetGenericArguments() : [])
                        + (m.Name is "op_Implicit" or "op_Explicit" ? "~" + ParameterType(m.ReturnType) : ""),
        _ => throw new ArgumentException($"no documentation id for {member.MemberType}", nameof(member)),
    };

    /// <summary>
    /// Reflection writes a nested type as Outer+Inner, the XML file as Outer.Inner. FullName is
    /// null for some types built from open type parameters, hence the fallback to Name.
    /// </summary>
    private static string TypeName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>
    /// An empty list gives no parentheses at all, and the types are joined without spaces, as the
    /// XML ids have it.
    /// </summary>
    private static string Parameters(ParameterInfo[] parameters, Type[] typeArgs, Type[] methodArgs) =>
        parameters.Length == 0 ? "" : "(" + string.Join(',', parameters.Select(p => ParameterType(p.ParameterType))) + ")";

    /// <summary>
    /// Peels one layer per call and appends its mark after the inner type, so a ref parameter of
    /// type int[] becomes System.Int32[]@.
    /// </summary>
    private static string ParameterType(Type t)
    {
        if (t.IsByRef) return ParameterType(t.GetElementType()!) + "@";
        if (t.IsPointer) return ParameterType(t.GetElementType()!) + "*";
        // An array of higher rank lists a lower bound per dimension: int[,] becomes
        // System.Int32[0:,0:].
        if (t.IsArray) return ParameterType(t.GetElementType()!) + (t.GetArrayRank() == 1 ? "[]" : "[" + string.Join(',', Enumerable.Repeat("0:", t.GetArrayRank())) + "]");
        // Type parameters are written by position, not by name: two backticks for one of the
        // method, one backtick for one of the type.
        if (t.IsGenericParameter) return (t.DeclaringMethod is not null ? "``" : "`") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            var definition = t.GetGenericTypeDefinition();
            var name = TypeName(definition);
            // Cuts the arity from the backtick on, since the arguments in braces take its place:
            // List<int> becomes System.Collections.Generic.List{System.Int32}.
            name = name[..name.IndexOf('`')];
            // A nested type of a generic type carries its outer type's arguments first; not in this API.
            return name + "{" + string.Join(',', t.GetGenericArguments().Select(ParameterType)) + "}";
        }
        return TypeName(t);
    }
}
