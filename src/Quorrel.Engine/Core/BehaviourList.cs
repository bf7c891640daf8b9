namespace Quorrel.Engine.Core;

/// <summary>
/// Behaviours on one periodic callback, in creation order. Appends go to the end, so a pass that
/// reads the count first never sees what was added during it. A destroyed behaviour leaves at once,
/// leaving a hole (its slot is kept on the behaviour, so leaving costs nothing however long the
/// list); holes are closed after the frame once they are many, so the cost stays in proportion to
/// the behaviours that come and go.
/// </summary>
internal sealed class BehaviourList(BehaviourList.Kind kind)
{
    private readonly List<Behaviour?> _items = [];
    private int _holes;

    /// <summary>Which callback a list runs; each has its own slot on a behaviour.</summary>
    public enum Kind
    {
        PhysicsStep,
        Frame,
        LateFrame,
    }

    /// <summary>Slots, holes included; a pass reads it first.</summary>
    public int Count => _items.Count;

    /// <summary>Behaviours on the list.</summary>
    public int Members => _items.Count - _holes;

    /// <summary>The behaviour in <paramref name="index"/>, or null for one that left.</summary>
    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        SlotOf(behaviour) = _items.Count;
        _items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        if (slot < 0)
            return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Closes the holes, keeping the order, once they are at least a quarter of the list.</summary>
    public void CompactIfSparse()
    {
        if (_holes == 0 || _holes * 4 < _items.Count)
            return;
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var b = _items[i];
            if (b == null)
                continue;
            SlotOf(b) = kept;
            _items[kept++] = b;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }

    private ref int SlotOf(Behaviour b)
    {
        switch (kind)
        {
            case Kind.PhysicsStep: return ref b.PhysicsStepSlot;
            case Kind.Frame: return ref b.FrameSlot;
            default: return ref b.LateFrameSlot;
        }
    }
}
