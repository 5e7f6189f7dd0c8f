using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>One posed instance of a <see cref="SkeletonModel"/>: bones with local and world transforms, slots with what they show.</summary>
public sealed class Skeleton
{
    public sealed class Bone
    {
        internal Bone(SkeletonModel.BoneSetup setup, Bone? parent) => (Setup, Parent) = (setup, parent);

        public SkeletonModel.BoneSetup Setup { get; }
        public Bone? Parent { get; }
        public float X, Y, Rotation, ScaleX, ScaleY;

        /// <summary>Bone space to skeleton space, as of the last <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
        public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;
    }

    public sealed class Slot
    {
        private readonly Skeleton _skeleton;

        internal Slot(Skeleton skeleton, int index, Bone bone) => (_skeleton, Index, Bone) = (skeleton, index, bone);

        public int Index { get; }
        public string Name => _skeleton.Model.Slots[Index].Name;
        public Bone Bone { get; }
        public Color Color { get; set; } = Color.White;

        /// <summary>What the slot shows; settable with any attachment, also one from outside the skeleton file.</summary>
        public SkeletonAttachment? Attachment { get; set; }

        internal void SetAttachmentByName(string? name) =>
            Attachment = name is null ? null : _skeleton.Model.Attachments[Index].GetValueOrDefault(name);
    }

    public Skeleton(SkeletonModel model)
    {
        Model = model ?? throw new ArgumentNullException(nameof(model));
        foreach (var b in model.Bones) Bones.Add(new Bone(b, b.Parent < 0 ? null : Bones[b.Parent]));
        for (var i = 0; i < model.Slots.Count; i++) Slots.Add(new Slot(this, i, Bones[model.Slots[i].Bone]));
        SetToSetupPose();
    }

    public SkeletonModel Model { get; }

    public List<Bone> Bones { get; } = new();

    /// <summary>Slots in draw order, first drawn first.</summary>
    public List<Slot> Slots { get; } = new();

    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);

    public void SetToSetupPose()
    {
        foreach (var b in Bones) (b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY) = (b.Setup.X, b.Setup.Y, b.Setup.Rotation, b.Setup.ScaleX, b.Setup.ScaleY);
        foreach (var s in Slots)
        {
            s.Color = Model.Slots[s.Index].Color;
            s.SetAttachmentByName(Model.Slots[s.Index].Attachment);
        }
        UpdateWorldTransform();
    }

    /// <summary>Bones are listed parents first, so one pass composes every world transform.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones)
        {
            var local = Matrix3x2.CreateScale(b.ScaleX, b.ScaleY) * Matrix3x2.CreateRotation(b.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(b.X, b.Y);
            b.World = b.Parent is null ? local : local * b.Parent.World;
        }
    }
}
