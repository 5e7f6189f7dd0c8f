/*
 * Searches and walks the object trees of all scenes, and tears them down at shutdown. Lookups and
 * snapshots go through SearchOrder: loaded scenes in load order, then Persistent, which is not in
 * _loaded. Find splits the path, FindInTree looks depth-first for the first name, and Follow
 * resolves the remainder below it.
 */
namespace Qpnt.Engine;

internal sealed partial class SceneRegistry
{
    private IEnumerable<Scene> SearchOrder()
    {
        foreach (var s in _loaded) yield return s;
        yield return Persistent;
    }

    public SceneObject? Find(string nameOrPath, bool includeInactive)
    {
        var rootOnly = nameOrPath.StartsWith('/');
        // Empty parts are dropped, so "/" finds nothing. "/A/B" gives the first name A and the
        // rest "B" and tries only roots named A; "A/B" tries an A at any depth.
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var rest = string.Join('/', parts, 1, parts.Length - 1);
        foreach (var scene in SearchOrder())
        {
            foreach (var root in scene.Roots)
            {
                var found = rootOnly
                    ? (root.Name == parts[0] ? Follow(root, rest, includeInactive) : null)
                    : FindInTree(root, parts[0], rest, includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindInTree(SceneObject so, string first, string rest, bool includeInactive)
    {
        if (!includeInactive && !so.ActiveInHierarchy) return null;
        if (so.Name == first)
        {
            var found = Follow(so, rest, includeInactive);
            if (found is not null) return found;
        }
        // A matching name whose rest does not resolve is not the end: a deeper object of the same
        // name may still fit.
        foreach (var child in so.Transform.ChildList)
        {
            var found = FindInTree(child.SceneObject, first, rest, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? Follow(SceneObject start, string rest, bool includeInactive)
    {
        var t = rest.Length == 0 ? start.Transform : start.Transform.Find(rest);
        // Objects already marked for destruction count as not found, and the search goes on.
        if (t is null || !t.IsAlive || t.SceneObject.DestroyRequested) return null;
        return includeInactive || t.SceneObject.ActiveInHierarchy ? t.SceneObject : null;
    }

    /// <summary>A snapshot of every awoken, live behaviour in every scene, parents before children.</summary>
    public List<Behaviour> AllBehaviours()
    {
        var result = new List<Behaviour>();
        foreach (var scene in SearchOrder())
            foreach (var root in scene.Roots) Collect(root, result);
        return result;
    }

    private static void Collect(SceneObject so, List<Behaviour> result)
    {
        foreach (var c in so.Components)
            if (c is Behaviour { Awoken: true, IsAlive: true } b) result.Add(b);
        foreach (var child in so.Transform.ChildList) Collect(child.SceneObject, result);
    }

    /// <summary>Shutdown: every scene unloaded and the kept objects destroyed.</summary>
    public void DestroyEverything()
    {
        // Copies are walked because UnloadNow shrinks _loaded; Persistent needs its own pass, as
        // UnloadNow ignores it.
        foreach (var s in _loaded.ToArray()) UnloadNow(s);
        foreach (var root in Persistent.Roots.ToArray()) _engine.DestroyNow(root);
        _pending.Clear();
    }
}
