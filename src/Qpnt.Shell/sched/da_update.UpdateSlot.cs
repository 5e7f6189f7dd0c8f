namespace daFramework;

public sealed partial class da_update
{
    /// <summary>
    /// A place in the per-frame run order. It carries the callback and the pass the entry was
    /// made in beside the entry, so the common case of the walk reads one array element and calls.
    /// </summary>
    private readonly struct UpdateSlot(data_update entry)
    {
        public readonly data_update Entry = entry;
        public readonly Action<float> Call = entry.event_update;
        public readonly int MadeInPass = entry.madeInPass;
    }
}
