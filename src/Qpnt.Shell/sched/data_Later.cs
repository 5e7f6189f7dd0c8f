namespace daFramework;

/// <summary>
/// A pending delayed call, stored in a slot of <see cref="LaterQueue"/>. Slots are reused, so a
/// pass of many calls allocates nothing.
/// </summary>
internal struct data_Later
{
    public object? key;
    public double endTime;
    public Action? event_later;

    /// <summary>Registration number: equal due times run in this order.</summary>
    public long seq;

    /// <summary>Where the slot sits in the heap; -1 when free.</summary>
    public int heapIndex;

    /// <summary>Neighbours among the pending calls of the same key (by identity), oldest first; -1 for none. A free slot links the free list through <see cref="nextSameKey"/>.</summary>
    public int prevSameKey;
    public int nextSameKey;
}
