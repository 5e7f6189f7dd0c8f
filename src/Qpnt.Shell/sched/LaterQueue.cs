using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace daFramework;

/// <summary>
/// The pending delayed calls of <see cref="da_update"/>: a binary heap on (due time, registration
/// number), so the next due call is the smallest and ties run in registration order; insertion and
/// removal cost log n. The calls of each key are chained, so clearing a key by identity removes
/// its calls without scanning the others.
/// </summary>
internal sealed class LaterQueue
{
    private data_Later[] _slots = new data_Later[16];
    private int _slotsUsed;
    private int _free = -1;
    private int[] _heap = new int[16];
    private int _count;
    private long _seq;

    // Newest pending call of each key; keys compare by identity, as clearing does.
    private readonly Dictionary<object, int> _newestOfKey = new(ReferenceEqualityComparer.Instance);

    public int Count => _count;

    public void Add(object key, double endTime, Action call)
    {
        var s = AllocateSlot();
        ref var slot = ref _slots[s];
        slot.key = key;
        slot.endTime = endTime;
        slot.event_later = call;
        slot.seq = _seq++;
        slot.nextSameKey = -1;
        ref var newest = ref CollectionsMarshal.GetValueRefOrAddDefault(_newestOfKey, key, out var exists);
        slot.prevSameKey = exists ? newest : -1;
        if (exists) _slots[newest].nextSameKey = s;
        newest = s;

        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        _heap[_count] = s;
        _slots[s].heapIndex = _count;
        SiftUp(_count++);
    }

    /// <summary>Takes the next call if it is due at <paramref name="now"/>.</summary>
    public bool TryTakeDue(double now, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Action? call)
    {
        if (_count == 0 || !(now >= _slots[_heap[0]].endTime))
        {
            call = null;
            return false;
        }
        var s = _heap[0];
        call = _slots[s].event_later!;
        RemoveAt(s);
        return true;
    }

    /// <summary>Removes every pending call of the very object <paramref name="key"/>; returns how many.</summary>
    public int RemoveKey(object key)
    {
        if (!_newestOfKey.TryGetValue(key, out var s)) return 0;
        var removed = 0;
        while (s >= 0)
        {
            var prev = _slots[s].prevSameKey;
            RemoveAt(s);
            removed++;
            s = prev;
        }
        return removed;
    }

    /// <summary>
    /// Removes every pending call that <paramref name="drop"/> picks (given its key and call);
    /// the others keep their order, as it rests on due time and registration number alone.
    /// Scans every call: meant for rare clean-ups such as a domain going away.
    /// </summary>
    public int RemoveWhere(Func<object, Action, bool> drop)
    {
        var picked = new List<int>();
        for (var i = 0; i < _count; i++)
        {
            ref var slot = ref _slots[_heap[i]];
            if (drop(slot.key!, slot.event_later!)) picked.Add(_heap[i]);
        }
        foreach (var s in picked) RemoveAt(s);
        return picked.Count;
    }

    /// <summary>The due time of every pending call, in run order (diagnostics and tests; allocates).</summary>
    public IEnumerable<(object Key, double EndTime)> InRunOrder() =>
        _heap.Take(_count).Select(s => _slots[s]).OrderBy(x => x.endTime).ThenBy(x => x.seq).Select(x => (x.key!, x.endTime)).ToArray();

    private void RemoveAt(int s)
    {
        ref var slot = ref _slots[s];
        UnlinkFromKey(ref slot, s);
        var at = slot.heapIndex;
        var last = _heap[--_count];
        if (at != _count)
        {
            _heap[at] = last;
            _slots[last].heapIndex = at;
            if (at > 0 && Before(last, _heap[(at - 1) >> 1])) SiftUp(at);
            else SiftDown(at);
        }
        slot = default;
        slot.heapIndex = -1;
        slot.nextSameKey = _free;
        _free = s;
    }

    private void UnlinkFromKey(ref data_Later slot, int s)
    {
        if (slot.prevSameKey >= 0) _slots[slot.prevSameKey].nextSameKey = slot.nextSameKey;
        if (slot.nextSameKey >= 0) _slots[slot.nextSameKey].prevSameKey = slot.prevSameKey;
        else if (slot.prevSameKey >= 0) _newestOfKey[slot.key!] = slot.prevSameKey;
        else _newestOfKey.Remove(slot.key!);
    }

    private int AllocateSlot()
    {
        if (_free >= 0)
        {
            var s = _free;
            _free = _slots[s].nextSameKey;
            return s;
        }
        if (_slotsUsed == _slots.Length) Array.Resize(ref _slots, _slotsUsed * 2);
        return _slotsUsed++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Before(int a, int b)
    {
        ref var x = ref _slots[a];
        ref var y = ref _slots[b];
        return x.endTime < y.endTime || (x.endTime == y.endTime && x.seq < y.seq);
    }

    private void SiftUp(int at)
    {
        var s = _heap[at];
        while (at > 0)
        {
            var parent = (at - 1) >> 1;
            var p = _heap[parent];
            if (!Before(s, p)) break;
            _heap[at] = p;
            _slots[p].heapIndex = at;
            at = parent;
        }
        _heap[at] = s;
        _slots[s].heapIndex = at;
    }

    private void SiftDown(int at)
    {
        var s = _heap[at];
        while (true)
        {
            var child = 2 * at + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Before(_heap[child + 1], _heap[child])) child++;
            var c = _heap[child];
            if (!Before(c, s)) break;
            _heap[at] = c;
            _slots[c].heapIndex = at;
            at = child;
        }
        _heap[at] = s;
        _slots[s].heapIndex = at;
    }
}
