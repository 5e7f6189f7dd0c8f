using System.Runtime.CompilerServices;

namespace Qpnt.Engine;

/// <summary>
/// The started behaviours that override Update, in the order they started, with a packed flag
/// per slot saying whether it runs this frame. The walk reads the flags and touches a behaviour
/// only to call it, which keeps 10,000 idle behaviours close to a plain delegate loop.
/// Slots of destroyed behaviours are squeezed out at the destruction point, never during a walk.
/// </summary>
internal sealed class UpdateList
{
    private Behaviour?[] _items = new Behaviour?[256];
    private bool[] _runs = new bool[256];
    private int _count;
    private int _cursor;
    private bool _holes;

    public int Count => _count;

    public void Add(Behaviour b)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _runs, _count * 2);
        }
        b.UpdateSlot = _count;
        _items[_count] = b;
        _runs[_count] = b.EnabledActive && !b.DestroyRequested;
        _count++;
    }

    /// <summary>Called whenever a listed behaviour is enabled, disabled or asked to be destroyed.</summary>
    public void Refresh(Behaviour b)
    {
        var slot = b.UpdateSlot;
        if (slot >= 0) _runs[slot] = b.EnabledActive && !b.DestroyRequested;
    }

    public void Remove(Behaviour b)
    {
        var slot = b.UpdateSlot;
        if (slot < 0) return;
        _items[slot] = null;
        _runs[slot] = false;
        b.UpdateSlot = -1;
        _holes = true;
    }

    /// <summary>One Update pass. An exception ends only the call that threw; the walk goes on after it.</summary>
    public void Walk()
    {
        // Behaviours started during the walk are not listed yet: they start next frame.
        var end = _count;
        _cursor = 0;
        while (_cursor < end)
        {
            try
            {
                WalkFrom(end);
            }
            catch (Exception e)
            {
                _cursor++;
                EngineLog.Exception(e);
            }
        }
    }

    // The try sits in the caller, once per walk: a try around every call made the walk about
    // twice as slow. Out of line so the loop never lands inside that try again.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WalkFrom(int end)
    {
        var items = _items;
        var runs = _runs;
        for (var i = _cursor; i < end; i++)
        {
            if (!runs[i]) continue;
            _cursor = i;
            items[i]!.Update();
        }
        _cursor = end;
    }

    /// <summary>Squeezes out the slots of removed behaviours, keeping the order of the rest.</summary>
    public void Compact()
    {
        if (!_holes) return;
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            _items[write] = b;
            _runs[write] = _runs[read];
            b.UpdateSlot = write;
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = false;
    }
}
