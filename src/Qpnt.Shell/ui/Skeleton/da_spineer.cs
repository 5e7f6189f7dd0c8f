using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Game code's handle on a skeleton shown in the UI: play by name once or looping, hear of the
/// first completion or of a time passing, tint it, and swap the picture in a named slot for a
/// sprite (and put the original back).
/// </summary>
public class da_spineer
{
    /// <summary>Unused scale and rotation of a slot picture: accepted by <see cref="SetSlot"/>, not applied.</summary>
    public class SlotData
    {
        /// <summary>Horizontal scale of the slot picture; not applied.</summary>
        public int scaleX = 1;
        /// <summary>Vertical scale of the slot picture; not applied.</summary>
        public int scaleY = 1;
        /// <summary>Rotation of the slot picture; not applied.</summary>
        public int rotation;
    }

    /// <summary>The object whose skeleton this controls.</summary>
    public SceneObject gameObject;
    /// <summary>The object's skeleton graphic, found when this was made; null when it has none, and then every call except <see cref="clear"/> throws.</summary>
    public SkeletonGraphic? graphic;
    private Action<SkeletonAnimationState.TrackEntry>? onComplete;
    private readonly Dictionary<string, SkeletonAttachment?> defalut_slot = new();

    /// <summary>Controls the skeleton animation of <paramref name="go"/>, which holds a <see cref="SkeletonGraphic"/>.</summary>
    public da_spineer(SceneObject go)
    {
        gameObject = go ?? throw new ArgumentNullException(nameof(go));
        graphic = go.GetComponent<SkeletonGraphic>();
    }

    /// <summary>The wrapped object.</summary>
    public SceneObject SceneObject => gameObject;

    private SkeletonGraphic Graphic => graphic ?? throw new InvalidOperationException($"'{gameObject.Name}' has no SkeletonGraphic.");

    /// <summary>Plays <paramref name="name"/> once on <paramref name="go"/> from a clean track and returns its controller.</summary>
    /// <param name="go">The object holding the <see cref="SkeletonGraphic"/>.</param>
    /// <param name="name">The animation's name in the skeleton.</param>
    /// <param name="finish">Called when the animation completes; null for none.</param>
    public static da_spineer Play(SceneObject go, string name, Action? finish)
    {
        var spine = new da_spineer(go);
        spine.Play(name, finish, true, false);
        return spine;
    }

    /// <summary>Plays <paramref name="name"/> on track 0; <paramref name="finish"/> runs at its first completion.</summary>
    /// <param name="name">The animation's name in the skeleton.</param>
    /// <param name="finish">Called at its first completion; null for none.</param>
    /// <param name="clear">True clears the track and restores the slots' setup attachments first.</param>
    /// <param name="loop">True repeats the animation.</param>
    public void Play(string name, Action? finish, bool clear, bool loop)
    {
        if (clear)
        {
            Graphic.Clear();
            Graphic.Advance(0f);
        }
        Graphic.AnimationState.SetAnimation(Graphic.Model!, 0, name, loop);
        SetOnComplete(finish);
    }

    /// <summary>Plays <paramref name="name"/> looping and calls <paramref name="finish"/> after <paramref name="time"/> seconds, unless the object goes first.</summary>
    /// <param name="name">The animation's name in the skeleton.</param>
    /// <param name="time">Scaled seconds until <paramref name="finish"/>.</param>
    /// <param name="finish">Called once the time is up; null for none.</param>
    public void Play(string name, float time, Action? finish)
    {
        Graphic.AnimationState.SetAnimation(Graphic.Model!, 0, name, true);
        destroyListener.AddListener(gameObject, () => da_update.ClearLater(this));
        da_update.doLater(this, () => finish?.Invoke(), time);
    }

    /// <summary>Replaces the completion handler: <paramref name="finish"/> runs once, at the next completion.</summary>
    public void SetOnComplete(Action? finish)
    {
        if (onComplete is not null)
        {
            Graphic.AnimationState.Complete -= onComplete;
            onComplete = null;
        }
        if (finish is null) return;
        Action<SkeletonAnimationState.TrackEntry>? handler = null;
        handler = _ =>
        {
            Graphic.AnimationState.Complete -= handler;
            if (onComplete == handler) onComplete = null;
            finish();
        };
        onComplete = handler;
        Graphic.AnimationState.Complete += handler;
    }

    /// <summary>Stops it: back to the setup pose with no animation playing, a pending timed callback and the completion handler dropped.</summary>
    public void clear()
    {
        if (graphic is not null)
        {
            graphic.Clear();
            graphic.Advance(0f);
        }
        da_update.ClearLater(this);
        SetOnComplete(null);
    }

    /// <summary>Sets the tint multiplied into every slot's colour; white shows the skeleton as authored.</summary>
    public void setColor(Color color) => Graphic.Color = color;

    /// <summary>Shows <paramref name="sp"/> in the slot, as a clone of the slot's original mesh remapped onto the sprite.</summary>
    public void SetSlot(string slot_name, Sprite sp, SlotData? data)
    {
        ArgumentNullException.ThrowIfNull(sp);
        var slot = Graphic.Skeleton?.FindSlot(slot_name);
        if (slot is null)
        {
            Loger.Error("没有Slot:" + slot_name);
            return;
        }
        if (!defalut_slot.ContainsKey(slot_name)) defalut_slot[slot_name] = slot.Attachment;
        if (defalut_slot[slot_name] is not { } original) return;
        if (original is not MeshAttachment mesh)
            throw new InvalidOperationException($"Slot '{slot_name}' shows a {original.GetType().Name}; only a mesh can take a sprite.");
        slot.Attachment = mesh.CloneOnto(SkeletonRegions.ToPremultipliedRegion(sp), 0.01f);
        Graphic.SetVerticesDirty();
    }

    /// <summary>Puts back the attachment the slot had before its first <see cref="SetSlot"/>; a slot never swapped is left alone.</summary>
    public void ResetSlot(string slotName)
    {
        var slot = Graphic.Skeleton?.FindSlot(slotName);
        if (slot is null || !defalut_slot.TryGetValue(slotName, out var original)) return;
        slot.Attachment = original;
        Graphic.SetVerticesDirty();
    }

    /// <summary>Puts back the original attachment of every slot swapped by <see cref="SetSlot"/>.</summary>
    public void ClearSlots()
    {
        foreach (var name in defalut_slot.Keys) ResetSlot(name);
    }
}
