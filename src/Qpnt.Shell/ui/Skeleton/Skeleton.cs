using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>One posed instance of a <see cref="SkeletonModel"/>: bones with local and world transforms, slots with what they show.</summary>
public sealed class Skeleton
{
    /// <summary>A bone of this instance: its local pose, which animations change, and the world transform made from it.</summary>
    public sealed class Bone
    {
        internal Bone(SkeletonModel.BoneSetup setup, Bone? parent) => (Setup, Parent) = (setup, parent);

        /// <summary>The bone's setup values from the skeleton file; <see cref="Skeleton.SetToSetupPose"/> restores them.</summary>
        public SkeletonModel.BoneSetup Setup { get; }
        /// <summary>The parent bone, or null for the root.</summary>
        public Bone? Parent { get; }
        /// <summary>The local pose relative to the parent: position in skeleton units, rotation in degrees, scale factors (1 is the setup size). Changes show after <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
        public float X, Y, Rotation, ScaleX, ScaleY;

        /// <summary>Bone space to skeleton space, as of the last <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
        public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;
    }

    /// <summary>A slot of this instance: the place in draw order where one attachment is shown, tinted by its colour, on its bone.</summary>
    public sealed class Slot
    {
        private readonly Skeleton _skeleton;

        internal Slot(Skeleton skeleton, int index, Bone bone) => (_skeleton, Index, Bone) = (skeleton, index, bone);

        /// <summary>The slot's place in draw order, 0 drawn first; also its index in the model's slots.</summary>
        public int Index { get; }
        /// <summary>The slot's name in the skeleton file.</summary>
        public string Name => _skeleton.Model.Slots[Index].Name;
        /// <summary>The bone the slot's attachment is placed on.</summary>
        public Bone Bone { get; }
        /// <summary>The tint multiplied into the attachment's colours; white (no tint) by default, the file's colour after the setup pose.</summary>
        public Color Color { get; set; } = Color.White;

        /// <summary>What the slot shows; settable with any attachment, also one from outside the skeleton file.</summary>
        public SkeletonAttachment? Attachment { get; set; }

        internal void SetAttachmentByName(string? name) =>
            Attachment = name is null ? null : _skeleton.Model.Attachments[Index].GetValueOrDefault(name);
    }

    /// <summary>A new instance of <paramref name="model"/> in its setup pose; instances of one model are posed independently.</summary>
    public Skeleton(SkeletonModel model)
    {
        Model = model ?? throw new ArgumentNullException(nameof(model));
        foreach (var b in model.Bones) Bones.Add(new Bone(b, b.Parent < 0 ? null : Bones[b.Parent]));
        for (var i = 0; i < model.Slots.Count; i++) Slots.Add(new Slot(this, i, Bones[model.Slots[i].Bone]));
        SetToSetupPose();
    }

    /// <summary>The parsed skeleton file this instance poses; shared, not copied.</summary>
    public SkeletonModel Model { get; }

    /// <summary>Bones in the file's order, parents before children.</summary>
    public List<Bone> Bones { get; } = new();

    /// <summary>Slots in draw order, first drawn first.</summary>
    public List<Slot> Slots { get; } = new();

    /// <summary>The first slot named <paramref name="name"/> (compared with case), or null when there is none.</summary>
    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);

    /// <summary>Puts every bone back to its setup values and every slot to its setup colour and attachment, then updates the world transforms.</summary>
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
