namespace Qpnt.Bundler;

/// <summary>
/// Works out each bundle's dependencies: the bundles its templates and scenes reference plus those
/// its bundle.json lists. Every reference must name an existing asset; the graph must have no
/// cycle. The complete list of a bundle puts dependencies before the bundles that need them, in a
/// stable order (depth first over the sorted direct lists).
/// </summary>
internal static class DependencyPlanner
{
    public static void Plan(IReadOnlyList<PlannedBundle> bundles)
    {
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        // Which file made each edge, so a cycle can be reported against a file.
        var edgeFile = new Dictionary<(string From, string To), string>();
        foreach (var b in bundles)
        {
            foreach (var (reference, file) in b.References)
            {
                var target = reference.Bundle ?? b.Name;
                if (!byName.TryGetValue(target, out var t))
                    throw new BuildError($"{file}: the reference '{reference}' names the bundle '{target}', which the source tree does not have.");
                if (!t.ReferenceableNames.Contains(reference.Name))
                    throw new BuildError($"{file}: the reference '{reference}' names no asset '{reference.Name}' in bundle '{target}' (templates and scenes cannot be referenced).");
                if (target != b.Name) edgeFile.TryAdd((b.Name, target), file);
            }
            foreach (var (dep, file) in b.Listed)
            {
                if (!byName.ContainsKey(dep)) throw new BuildError($"{file}: the dependency '{dep}' is not a bundle of the source tree.");
                if (dep == b.Name) throw new BuildError($"{file}: a bundle cannot depend on itself ('{dep}').");
                edgeFile.TryAdd((b.Name, dep), file);
            }
        }
        foreach (var b in bundles)
            b.Direct.AddRange(edgeFile.Keys.Where(e => e.From == b.Name).Select(e => e.To).Order(StringComparer.Ordinal));
        var cycleFree = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in bundles) FindCycle(b, byName, edgeFile, new List<string>(), cycleFree);
        foreach (var b in bundles) Complete(b, byName, b.All, new HashSet<string>());
    }

    private static void FindCycle(PlannedBundle b, Dictionary<string, PlannedBundle> byName, Dictionary<(string, string), string> edgeFile,
        List<string> path, HashSet<string> done)
    {
        if (done.Contains(b.Name)) return;
        var at = path.IndexOf(b.Name);
        if (at >= 0)
        {
            var cycle = path.Skip(at).Append(b.Name).ToList();
            var file = edgeFile[(cycle[^2], cycle[^1])];
            throw new BuildError($"{file}: dependency cycle {string.Join(" -> ", cycle)}.");
        }
        path.Add(b.Name);
        foreach (var d in b.Direct) FindCycle(byName[d], byName, edgeFile, path, done);
        path.RemoveAt(path.Count - 1);
        done.Add(b.Name);
    }

    private static void Complete(PlannedBundle b, Dictionary<string, PlannedBundle> byName, List<string> into, HashSet<string> seen)
    {
        foreach (var d in b.Direct)
        {
            if (!seen.Add(d)) continue;
            Complete(byName[d], byName, into, seen);
            into.Add(d);
        }
    }
}
