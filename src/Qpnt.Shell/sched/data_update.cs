namespace daFramework;

/// <summary>A per-frame registration of <see cref="da_update"/>.</summary>
internal sealed class data_update
{
    public bool isRemove;
    public bool error_remove = true;
    public required Action<float> event_update;
    public required object key;

    /// <summary>The per-frame pass during which the entry was made, 0 when made outside one.</summary>
    public int madeInPass;

    /// <summary>
    /// For an entry made during a pass: the entry its key had when that pass began (none when the
    /// key had none). The pass calls this one instead, which is what a snapshot taken at the
    /// start of the pass would call, without copying the registry every frame.
    /// </summary>
    public data_update? prior;
}
