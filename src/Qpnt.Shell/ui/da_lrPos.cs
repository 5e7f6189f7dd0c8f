using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Mirrors the horizontal positions of its object's direct children. The positions first seen
/// are the left-to-right layout; children at x = 0 never move; children added later are picked
/// up at the next switch.
/// </summary>
public sealed class da_lrPos : da_leftToRight
{
    /// <summary>Children never mirrored; set with the scene.</summary>
    public List<SceneObject> ignoreLR = new();

    private readonly Dictionary<SceneObject, System.Numerics.Vector3> childsPos = new();

    /// <summary>Records the children's left-to-right positions, registers, and disables per-frame updates.</summary>
    protected override void Awake()
    {
        Record();
        base.Awake();
        // Nothing to do per frame.
        Enabled = false;
    }

    /// <summary>Picks up new children, then places each one (except those at x = 0 and in <see cref="ignoreLR"/>) at its recorded x for left to right, at -x for right to left.</summary>
    public override void onChangeLR(bool lr)
    {
        Record();
        foreach (var (child, pos) in childsPos)
        {
            var t = child.Transform;
            var now = t.LocalPosition;
            t.LocalPosition = now with { X = lr ? pos.X : -pos.X };
        }
    }

    private void Record()
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (childsPos.ContainsKey(child) || ignoreLR.Contains(child)) continue;
            var pos = child.Transform.LocalPosition;
            if (pos.X != 0f) childsPos.Add(child, pos);
        }
        foreach (var dead in childsPos.Keys.Where(static c => !c.IsAlive).ToArray()) childsPos.Remove(dead);
    }
}
