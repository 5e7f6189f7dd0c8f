namespace Qpnt.Engine;

internal sealed partial class UISystem
{
    private readonly List<LayoutGroup> _groups = new();

    public void Register(LayoutGroup group)
    {
        if (!_groups.Contains(group)) _groups.Add(group);
    }

    public void Unregister(LayoutGroup group) => _groups.Remove(group);

    /// <summary>
    /// Groups whose set of active children changed (added, removed, switched on or off,
    /// reordered) queue their layout: the hierarchy tells no one about such changes.
    /// </summary>
    private void CheckLayoutGroups()
    {
        for (var i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            if (!g.IsAlive)
            {
                _groups.RemoveAt(i);
                continue;
            }
            if (g.IsActiveAndEnabled) g.CheckChildren();
        }
    }
}
