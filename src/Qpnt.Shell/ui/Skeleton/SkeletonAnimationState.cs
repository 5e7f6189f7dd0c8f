namespace daFramework;

/// <summary>
/// Animations playing on numbered tracks, applied in track order. A track's entry raises
/// <see cref="Complete"/> each time it finishes a play-through: a looping one every loop, a
/// one-shot once, after which it holds its last pose.
/// </summary>
public sealed class SkeletonAnimationState
{
    /// <summary>What plays on one track: the animation, whether it loops, and how far it has played.</summary>
    public sealed class TrackEntry
    {
        internal TrackEntry(int track, SkeletonAnimation animation, bool loop) => (TrackIndex, Animation, Loop) = (track, animation, loop);

        /// <summary>The track number; lower tracks are applied first, higher ones over them.</summary>
        public int TrackIndex { get; }
        /// <summary>The animation playing on the track.</summary>
        public SkeletonAnimation Animation { get; }
        /// <summary>True when the animation starts over at its end; false holds the last pose.</summary>
        public bool Loop { get; }

        /// <summary>Seconds played, across loops.</summary>
        public float Time { get; internal set; }

        internal int Completions;
    }

    private readonly SortedDictionary<int, TrackEntry> _tracks = new();

    /// <summary>Raised with the entry each time an animation on a track completes a play-through.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>What plays on <paramref name="track"/>, or null when the track is empty.</summary>
    public TrackEntry? GetCurrent(int track) => _tracks.GetValueOrDefault(track);

    /// <summary>Replaces what plays on <paramref name="track"/>; throws for a name the skeleton lacks.</summary>
    public TrackEntry SetAnimation(SkeletonModel model, int track, string name, bool loop)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (!model.Animations.TryGetValue(name ?? "", out var animation))
            throw new ArgumentException($"The skeleton has no animation '{name}'.", nameof(name));
        return _tracks[track] = new TrackEntry(track, animation, loop);
    }

    /// <summary>Empties every track; the skeleton keeps its current pose until it is reset.</summary>
    public void ClearTracks() => _tracks.Clear();

    /// <summary>Advances every track; completions are raised after all tracks moved, so handlers may set new animations.</summary>
    public void Update(float delta)
    {
        List<TrackEntry>? completed = null;
        foreach (var entry in _tracks.Values)
        {
            entry.Time += delta;
            var duration = entry.Animation.Duration;
            var passes = duration <= 0f ? (delta > 0f || entry.Completions == 0 ? entry.Completions + 1 : entry.Completions) : (int)(entry.Time / duration);
            if (!entry.Loop) passes = Math.Min(passes, 1);
            while (entry.Completions < passes)
            {
                entry.Completions++;
                (completed ??= new()).Add(entry);
            }
        }
        if (completed is null) return;
        foreach (var entry in completed)
            if (_tracks.GetValueOrDefault(entry.TrackIndex) == entry) Complete?.Invoke(entry);
    }

    /// <summary>Poses <paramref name="skeleton"/> with every track at its current time, in track order (a looping one wrapped, a one-shot held at its end). Call <see cref="Skeleton.UpdateWorldTransform"/> afterwards.</summary>
    public void Apply(Skeleton skeleton)
    {
        foreach (var entry in _tracks.Values)
        {
            var d = entry.Animation.Duration;
            var t = d <= 0f ? 0f : entry.Loop ? entry.Time % d : Math.Min(entry.Time, d);
            entry.Animation.Apply(skeleton, t);
        }
    }
}
