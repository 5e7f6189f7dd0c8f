namespace Qpnt.Engine;

public sealed partial class EngineRuntime
{
    // Behaviours waiting for their Start phase, and the copy the phase walks: queued during the
    // phase means started next frame.
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startingNow = new();

    private readonly UpdateList _updateList = new();
    private readonly HashSet<Type> _typesWithUpdate = new();
    private readonly HashSet<Type> _typesWithoutUpdate = new();

    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyingNow = new();

    internal void QueueStart(Behaviour behaviour)
    {
        behaviour.StartQueued = true;
        _startQueue.Add(behaviour);
    }

    private void RunStartPhase()
    {
        if (_startQueue.Count == 0) return;
        (_startQueue, _startingNow) = (_startingNow, _startQueue);
        foreach (var b in _startingNow)
        {
            b.StartQueued = false;
            // Disabled since it was queued: OnEnable queues it again later.
            if (b.Started || !b.IsAlive || b.DestroyRequested || !b.EnabledActive) continue;
            b.Started = true;
            b.InvokeHook(static (x, _) => x.Start(), false);
            if (b.UpdateSlot < 0 && b.IsAlive && OverridesUpdate(b.GetType())) _updateList.Add(b);
        }
        _startingNow.Clear();
    }

    private void RunUpdatePhase() => _updateList.Walk();

    /// <summary>Keeps the update walk's flag in step with a behaviour's enabled and destroy state.</summary>
    internal void RefreshUpdate(Behaviour b) => _updateList.Refresh(b);

    private bool OverridesUpdate(Type type)
    {
        if (_typesWithUpdate.Contains(type)) return true;
        if (_typesWithoutUpdate.Contains(type)) return false;
        var method = type.GetMethod(nameof(Behaviour.Update),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
            Type.EmptyTypes);
        var overrides = method is not null && method.DeclaringType != typeof(Behaviour);
        // A game type of an unloadable code domain is not cached: the set would keep the domain loaded.
        if (!type.Assembly.IsCollectible) (overrides ? _typesWithUpdate : _typesWithoutUpdate).Add(type);
        return overrides;
    }

    internal void RequestDestroy(EngineObject obj)
    {
        if (obj is Transform)
        {
            EngineLog.Error($"The transform of '{obj.Name}' cannot be destroyed on its own; destroy the object.");
            return;
        }
        if (obj is SceneObject so) so.MarkDestroyRequested();
        else obj.FlagDestroyRequested();
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys what was asked for during the frame; destruction asked for by OnDestroy is done in the same point.</summary>
    private void RunDestructionPoint()
    {
        for (var guard = 0; _destroyQueue.Count > 0 && guard < 64; guard++)
        {
            _destroyingNow.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyingNow) DestroyNow(obj);
            _destroyingNow.Clear();
        }
        _updateList.Compact();
    }

    /// <summary>
    /// Destroys at once: every enabled behaviour in the subtree gets OnDisable (parents first),
    /// then every awoken one OnDestroy (parents first), then the objects are gone.
    /// </summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (!obj.IsAlive) return;
        switch (obj)
        {
            case SceneObject so:
                so.MarkDestroyRequested();
                DisableTree(so);
                DestroyTree(so);
                if (so.Transform.Parent is null) Scenes.RemoveRoot(so);
                else so.Transform.Parent.ChildList.Remove(so.Transform);
                break;
            case Behaviour b:
                b.BecomeDisabled();
                Routines.StopAll(b);
                if (b.Awoken) b.InvokeHook(static (x, _) => x.OnDestroy(), false);
                b.MarkDestroyed();
                b.SceneObject.RemoveComponent(b);
                _updateList.Remove(b);
                break;
            case Component c:
                c.MarkDestroyed();
                c.SceneObject.RemoveComponent(c);
                break;
        }
    }

    private static void DisableTree(SceneObject so)
    {
        foreach (var c in so.Components.ToArray())
            if (c is Behaviour b)
            {
                b.BecomeDisabled();
                EngineRuntime.Current.Routines.StopAll(b);
            }
        foreach (var child in so.Transform.ChildList.ToArray()) DisableTree(child.SceneObject);
    }

    private void DestroyTree(SceneObject so)
    {
        foreach (var c in so.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                if (b.Awoken) b.InvokeHook(static (x, _) => x.OnDestroy(), false);
                _updateList.Remove(b);
            }
            c.MarkDestroyed();
        }
        so.MarkDestroyed();
        foreach (var child in so.Transform.ChildList.ToArray()) DestroyTree(child.SceneObject);
    }
}
