/*
 * Turns one animation's JSON into a list of closures, each writing one channel of one bone or slot
 * for a given time. Parse builds them and raises Duration to the latest key time; Apply then runs
 * them in the order they were added. The closures hold indexes rather than bones or slots, so one
 * parsed animation can pose many skeletons of the same model. They change local values only, so
 * Skeleton.UpdateWorldTransform has to run afterwards for bone changes to show. A channel without
 * keys gets no closure and keeps the value it had.
 */
using System.Numerics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Keyed changes over time: bone rotation and translation (added to the setup pose), bone scale
/// (multiplying it), slot attachment (stepped) and slot colour; values between keys are linear.
/// </summary>
public sealed class SkeletonAnimation
{
    private readonly List<Action<Skeleton, float>> _timelines = new();

    private SkeletonAnimation(string name) => Name = name;

    /// <summary>The animation's name in the skeleton file, the key in <see cref="SkeletonModel.Animations"/>.</summary>
    public string Name { get; }

    /// <summary>The time of the last key, in seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>Poses the skeleton at <paramref name="time"/> seconds into the animation.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var timeline in _timelines) timeline(skeleton, time);
    }

    /// <summary>
    /// The two dictionaries map names to indexes, which must match the order of the model's bones
    /// and slots. An unknown name throws, while an absent section adds nothing.
    /// </summary>
    internal static SkeletonAnimation Parse(string name, JsonValue json, Dictionary<string, int> bones, Dictionary<string, int> slots)
    {
        var animation = new SkeletonAnimation(name);
        if (SkeletonModel.Has(json, "bones"))
            foreach (var boneName in json["bones"].Keys)
            {
                if (!bones.TryGetValue(boneName, out var bone)) throw new FormatException($"Animation '{name}' names the unknown bone '{boneName}'.");
                var b = json["bones"][boneName];
                // The angle travels in X with Y left at 0, so rotation can share Keys and Sample
                // with the two-part channels.
                var rotate = animation.Keys(b, "rotate", k => new Vector2(SkeletonModel.Num(k, "angle", 0), 0));
                var translate = animation.Keys(b, "translate", k => new Vector2(SkeletonModel.Num(k, "x", 0), SkeletonModel.Num(k, "y", 0)));
                // A missing factor reads as 1, not 0, because scale multiplies the setup value.
                var scale = animation.Keys(b, "scale", k => new Vector2(SkeletonModel.Num(k, "x", 1), SkeletonModel.Num(k, "y", 1)));
                // Adds to the setup angle, not the current one, so repeated calls do not
                // accumulate: setup 30 with a sampled 15 gives 45 every time.
                if (rotate.Length > 0) animation._timelines.Add((s, t) => s.Bones[bone].Rotation = s.Model.Bones[bone].Rotation + Sample(rotate, t).X);
                if (translate.Length > 0)
                    animation._timelines.Add((s, t) =>
                    {
                        var v = Sample(translate, t);
                        s.Bones[bone].X = s.Model.Bones[bone].X + v.X;
                        s.Bones[bone].Y = s.Model.Bones[bone].Y + v.Y;
                    });
                if (scale.Length > 0)
                    animation._timelines.Add((s, t) =>
                    {
                        var v = Sample(scale, t);
                        s.Bones[bone].ScaleX = s.Model.Bones[bone].ScaleX * v.X;
                        s.Bones[bone].ScaleY = s.Model.Bones[bone].ScaleY * v.Y;
                    });
            }
        if (SkeletonModel.Has(json, "slots"))
            foreach (var slotName in json["slots"].Keys)
            {
                if (!slots.TryGetValue(slotName, out var slot)) throw new FormatException($"Animation '{name}' names the unknown slot '{slotName}'.");
                var sj = json["slots"][slotName];
                // A key without a string name becomes null, which empties the slot. File order is
                // kept here, and the lookups below count on rising times.
                var names = SkeletonModel.Items(sj, "attachment")
                    .Select(k => (time: SkeletonModel.Num(k, "time", 0), name: SkeletonModel.Has(k, "name") && k["name"].IsString ? k["name"].GetString() : null)).ToArray();
                var colors = SkeletonModel.Items(sj, "color")
                    .Select(k => (time: SkeletonModel.Num(k, "time", 0), color: SkeletonModel.ParseColor(SkeletonModel.Text(k, "color")))).ToArray();
                foreach (var k in names) animation.Duration = Math.Max(animation.Duration, k.time);
                foreach (var k in colors) animation.Duration = Math.Max(animation.Duration, k.time);
                if (names.Length > 0)
                    animation._timelines.Add((s, t) =>
                    {
                        // With keys at 0.5 and 1, time 0.7 picks the first; time 0.2 finds none
                        // and leaves the slot's attachment as it is.
                        var i = Array.FindLastIndex(names, k => k.time <= t);
                        if (i >= 0) s.Slots[slot].SetAttachmentByName(names[i].name);
                    });
                if (colors.Length > 0)
                    animation._timelines.Add((s, t) => s.Slots[slot].Color = SampleColor(colors, t));
            }
        return animation;
    }

    private (float time, Vector2 value)[] Keys(JsonValue bone, string key, Func<JsonValue, Vector2> read)
    {
        // Sample walks neighbouring keys and needs them in rising time.
        var keys = SkeletonModel.Items(bone, key).Select(k => (time: SkeletonModel.Num(k, "time", 0), value: read(k))).OrderBy(k => k.time).ToArray();
        foreach (var k in keys) Duration = Math.Max(Duration, k.time);
        return keys;
    }

    /// <summary>
    /// Needs at least one key, which Parse ensures by adding timelines only for non-empty arrays.
    /// Times outside the keys hold the first or last value.
    /// </summary>
    private static Vector2 Sample((float time, Vector2 value)[] keys, float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            // Here t lies after a and no later than b: values 10 at 1 s and 20 at 3 s give 12.5 at
            // 1.5 s.
            return Vector2.Lerp(a.value, b.value, (t - a.time) / Math.Max(1e-6f, b.time - a.time));
        }
        return keys[^1].value;
    }

    private static Color SampleColor((float time, Color color)[] keys, float t)
    {
        // Sample handles two numbers at a time, so red and green go through it together, then blue
        // and alpha.
        var v = Sample(keys.Select(k => (k.time, new Vector2(k.color.R, k.color.G))).ToArray(), t);
        var w = Sample(keys.Select(k => (k.time, new Vector2(k.color.B, k.color.A))).ToArray(), t);
        return new Color(v.X, v.Y, w.X, w.Y);
    }
}
