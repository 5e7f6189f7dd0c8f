using Qpnt.Engine;

namespace daFramework;

public sealed partial class da_update
{
    // Per-frame passes are numbered from 1 so that 0 means "made outside a pass".
    private int _updatePass;
    private bool _inUpdatePass;

    // Entries that existed when the running pass began and were removed during it, by key: a
    // key registered again in the same pass is reached at the end of the run order and calls the
    // entry it had at the start, as a snapshot would.
    private readonly Dictionary<object, data_update?> _removedInPass = new();

    /// <summary>
    /// Calls <paramref name="_event"/> with the scaled frame delta every frame. Registering a key
    /// again replaces its callback and moves it to the end of the run order. An error thrown by the
    /// callback ends that frame's step and is reported by the engine; the entry stays.
    /// </summary>
    /// <param name="key">The owner: one entry per key; the same object passed to <see cref="RemoveUpdate"/> ends it.</param>
    /// <param name="_event">Called each frame with the scaled delta time in seconds.</param>
    /// <param name="error_remove">Kept for callers of the original API: the entry stays after an error either way.</param>
    public static void doUpdate(object key, Action<float> _event, bool error_remove = true)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(_event);
        ins?.AddUpdate(key, _event, error_remove);
    }

    /// <summary>Ends the per-frame callback registered under <paramref name="obj"/>; a key without one is ignored.</summary>
    public static void RemoveUpdate(object obj)
    {
        CheckKey(obj);
        ins?.TakeUpdate(obj);
    }

    private void AddUpdate(object key, Action<float> callback, bool errorRemove)
    {
        var entry = new data_update { key = key, event_update = callback, error_remove = errorRemove };
        if (_inUpdatePass)
        {
            entry.madeInPass = _updatePass;
            entry.prior = event_update.TryGetValue(key, out var current)
                ? AtPassStart(current)
                : _removedInPass.GetValueOrDefault(key);
        }
        if (event_update.TryGetValue(key, out var old)) RemoveFromRunOrder(old);
        event_update_list.Add(new UpdateSlot(entry));
        event_update[key] = entry;
    }

    private void TakeUpdate(object key)
    {
        if (!event_update.Remove(key, out var entry)) return;
        RemoveFromRunOrder(entry);
        entry.isRemove = true;
        if (_inUpdatePass && !_removedInPass.ContainsKey(key)) _removedInPass[key] = AtPassStart(entry);
    }

    private void RemoveFromRunOrder(data_update entry)
    {
        var list = event_update_list;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Entry != entry) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>The entry the key had when the running pass began, given its current one.</summary>
    private data_update? AtPassStart(data_update current) => current.madeInPass == _updatePass ? current.prior : current;

    /// <summary>
    /// Calls <paramref name="_event"/>(0) at once, then (n) each time another period of
    /// <paramref name="_interval"/> scaled seconds has passed, at most once per frame. A positive
    /// <paramref name="count"/> is the number of calls in all; 0 or less is unlimited. The
    /// immediate call is not guarded: its error reaches the caller.
    /// </summary>
    /// <param name="key">The owner: a second registration under the key replaces the first; <see cref="RemoveInterval"/> ends it.</param>
    /// <param name="_event">Called with the number of periods passed so far: 0 at once, then 1, 2, …</param>
    /// <param name="_interval">The period in scaled seconds (the scheduler's clock, which <c>Time.timeScale</c> slows or speeds).</param>
    /// <param name="count">How many calls in all, the immediate one included; 0 or less: no limit.</param>
    public static void doInterval(object key, Action<int> _event, float _interval, int count)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(_event);
        CheckTime(_interval, nameof(_interval));
        if (ins is not { } s) return;
        s.event_interval[key] = new data_interval
        {
            lastTime = Now,
            interval = _interval,
            event_interval = _event,
            curCount = 0,
            totalCount = count,
        };
        _event(0);
    }

    /// <summary>Ends the repeating call registered under <paramref name="key"/>; a key without one is ignored.</summary>
    public static void RemoveInterval(object key)
    {
        CheckKey(key);
        ins?.event_interval.Remove(key);
    }

    /// <summary>
    /// Calls <paramref name="_event"/> once <paramref name="_later"/> scaled seconds from now.
    /// Calls due at the same time run in the order registered; a delay of 0 or less added while
    /// delayed calls are running runs in that same pass. Never replaces an earlier call of the key.
    /// </summary>
    /// <param name="key">The owner: <see cref="ClearLater"/> with the same object drops its pending calls; a key may have several.</param>
    /// <param name="_event">Called once when the time is up.</param>
    /// <param name="_later">The delay in scaled seconds from now; 0 or less runs in the next pass of delayed calls.</param>
    public static void doLater(object key, Action _event, float _later)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(_event);
        CheckTime(_later, nameof(_later));
        ins?.event_later.Add(key, Now + _later, _event);
    }

    /// <summary>Removes the pending delayed calls registered with this very object (not an equal one); null does nothing.</summary>
    public static void ClearLater(object? key)
    {
        MainThread.EnsureMainThread();
        if (key is null) return;
        ins?.event_later.RemoveKey(key);
    }
}
