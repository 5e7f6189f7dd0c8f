using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using System.Text.RegularExpressions;
using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>
/// Holds the types and members templates and scenes name against what the shell will find when it
/// instances them: the engine's, the shell's and the game's own assembly (code/HotFixProject.dll or
/// .bytes of the tree, when there is one). An unknown component type fails the build, naming the
/// file, the line and the nearest type; without the game's assembly it may be one of the game's
/// own, so it is a warning then. An unknown member is a warning, as the loader skips it.
/// </summary>
internal static class TemplateTypeCheck
{
    // The shell loads the game code of this asset name from code.ab.
    private const string CodeAsset = "HotFixProject";

    public static void Run(string src, IReadOnlyList<PlannedBundle> plans, TextWriter warnings)
    {
        var trees = plans.SelectMany(p => p.Trees).ToList();
        if (trees.Count == 0) return;
        var context = LoadGame(src, out var game, warnings);
        try
        {
            // A tool without the shell cannot tell the shell's types from unknown ones: it checks the members of known types only.
            var shell = ComponentTypeResolver.Assemblies.Any(a => a.GetName().Name == "Qpnt.Shell");
            var sure = game is not null && shell;
            // The game's types are looked up here rather than added to the shell's resolver, which a
            // running game (under --watch) shares: its own copies of the same names would clash there.
            var gameTypes = game is null ? [] : Types(game).Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract).ToArray();
            var known = ComponentTypeResolver.Assemblies.SelectMany(Types).Concat(gameTypes)
                .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.IsPublic).Select(t => t.Name).Distinct().ToList();
            Type? Resolve(string name) =>
                ComponentTypeResolver.ResolveComponent(name) ?? gameTypes.FirstOrDefault(t => t.FullName == name || t.Name == name);
            foreach (var (tree, file, shown) in trees)
            {
                var text = File.ReadAllText(file);
                foreach (var node in tree.Tops) Check(node, text, shown, Resolve, known, sure, shell ? warnings : TextWriter.Null, warnings);
            }
        }
        finally
        {
            context?.Unload();
        }
    }

    private static void Check(TemplateNode node, string text, string shown, Func<string, Type?> resolve, List<string> known, bool sure, TextWriter unknownTypes, TextWriter warnings)
    {
        if (node.Transform is { } t)
        {
            var type = t.TypeName is null or nameof(Transform) ? typeof(Transform) : ComponentTypeResolver.ResolveTransform(t.TypeName);
            if (type is null) warnings.WriteLine($"warning: {shown}:{Line(text, t.TypeName!)}: unknown transform type '{t.TypeName}'{Suggest(t.TypeName!, ["Transform", "RectTransform"])}; a plain transform is used.");
            else Members(type, t, text, shown, warnings);
        }
        foreach (var c in node.Components)
        {
            var type = resolve(c.TypeName!);
            if (type is null)
            {
                var message = $"{shown}:{Line(text, c.TypeName!)}: unknown component type '{c.TypeName}' on object '{node.Name}'{Suggest(c.TypeName!, known)}";
                if (sure) throw new BuildError(message + ".");
                unknownTypes.WriteLine($"warning: {message} (unless the game's code defines it: the tree has no code/{CodeAsset}.dll to check against).");
                continue;
            }
            Members(type, c, text, shown, warnings);
        }
        foreach (var child in node.Children) Check(child, text, shown, resolve, known, sure, unknownTypes, warnings);
    }

    private static void Members(Type type, ComponentEntry entry, string text, string shown, TextWriter warnings)
    {
        if (entry.Members.ValueKind != JsonValueKind.Object) return;
        var settable = Settable(type);
        foreach (var member in entry.Members.EnumerateObject())
        {
            if (member.Name == "type" || settable.Contains(member.Name)) continue;
            warnings.WriteLine($"warning: {shown}:{Line(text, entry.TypeName ?? type.Name, member.Name)}: {type.Name} has no member '{member.Name}'{Suggest(member.Name, settable)}; the loader skips it.");
        }
    }

    // What the loader can set: public instance fields and settable properties, in any case.
    private static HashSet<string> Settable(Type type)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
                if (!f.IsInitOnly && !f.IsLiteral) names.Add(f.Name);
            foreach (var p in t.GetProperties(flags))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) names.Add(p.Name);
        }
        return names;
    }

    private static string Suggest(string given, IEnumerable<string> names) =>
        NearestName.Of(given, names) is { } near ? $" (did you mean {near}?)" : "";

    // The line of the type's mention (and of the member after it); templates are small, a scan is enough.
    private static int Line(string text, string typeName, string? member = null)
    {
        var at = Regex.Match(text, "\"type\"\\s*:\\s*\"" + Regex.Escape(typeName) + "\"") is { Success: true } m ? m.Index : 0;
        if (member is not null)
        {
            var found = Regex.Match(text[at..], "\"" + Regex.Escape(member) + "\"\\s*:");
            if (!found.Success) found = Regex.Match(text, "\"" + Regex.Escape(member) + "\"\\s*:");
            else at += found.Index;
            if (found.Success && at == 0) at = found.Index;
        }
        return 1 + text.AsSpan(0, at).Count('\n');
    }

    private static AssemblyLoadContext? LoadGame(string src, out Assembly? game, TextWriter warnings)
    {
        game = null;
        var code = Path.Combine(src, "code", CodeAsset);
        var file = new[] { code + ".dll", code + ".bytes" }.FirstOrDefault(File.Exists);
        if (file is null) return null;
        // Its own collectible context, so the build holds nothing of it; the engine and the shell resolve to the ones loaded here.
        var context = new AssemblyLoadContext("template check", isCollectible: true);
        try
        {
            using var stream = File.OpenRead(file);
            game = context.LoadFromStream(stream);
            return context;
        }
        catch (BadImageFormatException e)
        {
            warnings.WriteLine($"warning: {file}: not a .NET assembly ({e.Message}); templates are checked without the game's types.");
            context.Unload();
            return null;
        }
    }

    private static Type[] Types(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
