using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// A skeleton drawn as a UI graphic: each frame its animation state advances by the frame's time,
/// poses the skeleton, and the slots' attachments are drawn in slot order, tinted by the slot
/// colour times <see cref="Graphic.Color"/>. Skeleton units are canvas units.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    private SkeletonModel? _model;

    /// <summary>The posed instance of <see cref="Model"/>; null while no model is set.</summary>
    public Skeleton? Skeleton { get; private set; }

    /// <summary>The animations playing on this graphic; emptied whenever <see cref="Model"/> is set.</summary>
    public SkeletonAnimationState AnimationState { get; } = new();

    /// <summary>The skeleton to show; setting it makes a fresh instance in its setup pose.</summary>
    public SkeletonModel? Model
    {
        get => _model;
        set
        {
            _model = value;
            Skeleton = value is null ? null : new Skeleton(value);
            AnimationState.ClearTracks();
            SetVerticesDirty();
        }
    }

    /// <summary>Back to the setup pose with no animation playing.</summary>
    public void Clear()
    {
        AnimationState.ClearTracks();
        Skeleton?.SetToSetupPose();
        SetVerticesDirty();
    }

    /// <summary>Advances the animation by <paramref name="delta"/> seconds and poses the skeleton.</summary>
    public void Advance(float delta)
    {
        AnimationState.Update(delta);
        if (Skeleton is null) return;
        Skeleton.SetToSetupPose();
        AnimationState.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        SetVerticesDirty();
    }

    /// <summary>Advances the animation by the frame's time (engine seconds, not scaled by the scheduler) and poses the skeleton.</summary>
    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Draws the slots' attachments in slot order, each tinted by its slot colour times the graphic's colour; slots without a resolved region are skipped.</summary>
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (Skeleton is null) return;
        foreach (var slot in Skeleton.Slots)
        {
            if (slot.Attachment?.Region is not { } region) continue;
            var tint = slot.Color * Color;
            var c = new Color32((byte)(tint.R * 255), (byte)(tint.G * 255), (byte)(tint.B * 255), (byte)(tint.A * 255));
            var r = region.Rect;
            var (tw, th) = ((float)region.Texture.Width, (float)region.Texture.Height);
            Vector2 Uv(Vector2 t) => new((r.X + t.X * r.Width) / tw, (r.Y + t.Y * r.Height) / th);
            mesh.SetTexture(region.Texture);
            var world = slot.Bone.World;
            switch (slot.Attachment)
            {
                case RegionAttachment ra:
                    var p = ra.Corners().Select(v => Vector2.Transform(v, world)).ToArray();
                    mesh.AddQuad(V(p[0], Uv(new(0, 1)), c), V(p[1], Uv(new(1, 1)), c), V(p[2], Uv(new(1, 0)), c), V(p[3], Uv(new(0, 0)), c));
                    break;
                case MeshAttachment ma:
                    // The quad batch draws each triangle as a quad whose last corner repeats.
                    for (var i = 0; i + 2 < ma.Triangles.Length; i += 3)
                    {
                        var (a, b, d) = (ma.Triangles[i], ma.Triangles[i + 1], ma.Triangles[i + 2]);
                        var va = V(Vector2.Transform(ma.Vertices[a], world), Uv(ma.Uvs[a]), c);
                        var vb = V(Vector2.Transform(ma.Vertices[b], world), Uv(ma.Uvs[b]), c);
                        var vd = V(Vector2.Transform(ma.Vertices[d], world), Uv(ma.Uvs[d]), c);
                        mesh.AddQuad(va, vb, vd, vd);
                    }
                    break;
            }
        }
    }

    private static UIVertex V(Vector2 p, Vector2 uv, Color32 c) => new() { Position = p, Uv0 = uv, Color = c };
}
