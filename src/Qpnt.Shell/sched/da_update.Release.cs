namespace daFramework;

public sealed partial class da_update
{
    // The scheduler outlives domains: a registration of a replaced domain's game code (its
    // callback or its key) would keep that domain loaded, so it goes with the domain.
    static da_update() => HotfixDomain.Disposing += domain => _ins?.DropCodeOf(domain);

    /// <summary>Removes every registration whose key or callback is code of <paramref name="domain"/>; the rest keep their order.</summary>
    private void DropCodeOf(HotfixDomain domain)
    {
        bool Owned(object key, Delegate? callback) => domain.Owns(key) || (callback is not null && domain.Owns(callback));

        // Through the ordinary removal, which keeps a running pass's rules.
        foreach (var entry in event_update.Values.Where(e => Owned(e.key, e.event_update)).ToArray()) TakeUpdate(entry.key);
        if (!_inUpdatePass)
        {
            // Outside a pass the entry a key had at the pass start is never read again.
            foreach (var entry in event_update.Values) entry.prior = null;
        }
        foreach (var (key, _) in event_interval.Where(p => Owned(p.Key, p.Value.event_interval)).ToArray()) event_interval.Remove(key);
        event_later.RemoveWhere(Owned);
        foreach (var (key, _) in event_application_quit.Where(p => Owned(p.Key, p.Value)).ToArray()) event_application_quit.Remove(key);
        foreach (var (key, list) in tweener_list.ToArray())
        {
            var keyOwned = domain.Owns(key);
            foreach (var t in list.ToArray())
                if (keyOwned || t.HoldsCodeOf(domain)) RemoveTweener(key, t);
        }
    }
}
