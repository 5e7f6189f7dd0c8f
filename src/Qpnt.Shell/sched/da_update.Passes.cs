namespace daFramework;

public sealed partial class da_update
{
    // Reused every frame so that a steady frame allocates nothing.
    private readonly List<List<da_tweener>> _tweenerLists = new();
    private readonly List<KeyValuePair<object, data_interval>> _intervals = new();

    /// <summary>
    /// Walks a copy of the key-to-list map (the lists themselves are live): a tweener added to a
    /// list during the walk is advanced this frame; one removed at or before the position shifts
    /// the next one past the walk; a key added during the pass waits for the next frame.
    /// </summary>
    private void TweenerPass(float dt)
    {
        if (tweener_list.Count == 0) return;
        _tweenerLists.Clear();
        foreach (var list in tweener_list.Values) _tweenerLists.Add(list);
        try
        {
            foreach (var list in _tweenerLists)
                for (var i = 0; i < list.Count; i++)
                    list[i].tweenUpdate(dt);
        }
        finally
        {
            _tweenerLists.Clear();
        }
    }

    /// <summary>
    /// Walks the live run order by position and calls, for each key, the entry it had when the
    /// pass began: keys registered during the pass are reached but first called next frame; keys
    /// re-registered move to the end and are reached again. Errors are not caught here.
    /// </summary>
    private void UpdatePass(float dt)
    {
        var pass = ++_updatePass;
        _inUpdatePass = true;
        try
        {
            var list = event_update_list;
            for (var i = 0; i < list.Count; i++)
            {
                var slot = list[i];
                if (slot.MadeInPass != pass) slot.Call(dt);
                else slot.Entry.prior?.event_update(dt);
            }
        }
        finally
        {
            _inUpdatePass = false;
            if (_removedInPass.Count > 0) _removedInPass.Clear();
        }
    }

    /// <summary>
    /// Visits a copy of the entries taken when the pass begins, so entries removed or replaced
    /// meanwhile are still visited; each due entry fires once per frame and keeps its phase.
    /// </summary>
    private void IntervalPass()
    {
        if (event_interval.Count == 0) return;
        var now = Now;
        _intervals.Clear();
        foreach (var pair in event_interval) _intervals.Add(pair);
        try
        {
            foreach (var (key, entry) in _intervals)
            {
                var due = entry.lastTime + entry.interval;
                if (now < due) continue;
                entry.lastTime = due;
                entry.curCount++;
                if (entry.totalCount >= 1 && entry.curCount >= entry.totalCount)
                {
                    // Only this entry: a registration made under the key during the pass stays.
                    if (event_interval.TryGetValue(key, out var live) && live == entry) event_interval.Remove(key);
                    continue;
                }
                try
                {
                    entry.event_interval?.Invoke(entry.curCount);
                }
                catch (Exception e)
                {
                    Loger.Exception(e);
                }
            }
        }
        finally
        {
            _intervals.Clear();
        }
    }

    /// <summary>Runs due calls soonest first, re-reading the queue each time, so a call due now added by one of them runs in this pass.</summary>
    private void LaterPass()
    {
        while (event_later.TryTakeDue(Now, out var call))
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Loger.Exception(e);
            }
        }
    }
}
