using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Qpnt.ApiDocs;

/// <summary>The engine's and the shell's types and members a compiled game refers to: the API games are seen to use.</summary>
internal static class GameUse
{
    /// <summary>(full type name, member name) pairs; a member name of null is the type itself.</summary>
    public static HashSet<(string Type, string? Member)> Of(string dll)
    {
        using var pe = new PEReader(File.OpenRead(dll));
        var md = pe.GetMetadataReader();
        var used = new HashSet<(string, string?)>();
        string? TypeOf(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.TypeReference => Name(md, (TypeReferenceHandle)handle),
            HandleKind.TypeSpecification => GenericOf(md, (TypeSpecificationHandle)handle),
            _ => null,
        };
        foreach (var h in md.TypeReferences) used.Add((Name(md, h), null));
        foreach (var h in md.MemberReferences)
        {
            var member = md.GetMemberReference(h);
            if (TypeOf(member.Parent) is { } type) used.Add((type, md.GetString(member.Name)));
        }
        return used;
    }

    private static string Name(MetadataReader md, TypeReferenceHandle h)
    {
        var t = md.GetTypeReference(h);
        var name = md.GetString(t.Name);
        return t.ResolutionScope.Kind == HandleKind.TypeReference
            ? Name(md, (TypeReferenceHandle)t.ResolutionScope) + "+" + name
            : (t.Namespace.IsNil ? "" : md.GetString(t.Namespace) + ".") + name;
    }

    // Foo<int>.Bar: the generic type's definition.
    private static string? GenericOf(MetadataReader md, TypeSpecificationHandle h)
    {
        var blob = md.GetBlobReader(md.GetTypeSpecification(h).Signature);
        if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return null;
        blob.ReadSignatureTypeCode();
        var handle = blob.ReadTypeHandle();
        return handle.Kind == HandleKind.TypeReference ? Name(md, (TypeReferenceHandle)handle) : null;
    }

    /// <summary>The members of <paramref name="used"/> found in the game-facing assemblies (every overload of a used name).</summary>
    public static IEnumerable<MemberInfo> Members(HashSet<(string Type, string? Member)> used)
    {
        foreach (var type in GameApi.Assemblies.SelectMany(GameApi.Types))
        {
            var name = type.FullName!;
            if (!used.Contains((name, null))) continue;
            yield return type;
            foreach (var m in GameApi.Members(type))
            {
                var lookup = m switch
                {
                    PropertyInfo p => new[] { "get_" + p.Name, "set_" + p.Name },
                    EventInfo e => ["add_" + e.Name, "remove_" + e.Name],
                    _ => [m.Name],
                };
                if (lookup.Any(n => used.Contains((name, n)))) yield return m;
            }
        }
    }
}
