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

    protected override void Awake()
    {
        Record();
        base.Awake();
        // Nothing to do per frame.
        Enabled = false;
    }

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
