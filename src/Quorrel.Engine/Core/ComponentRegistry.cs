namespace Quorrel.Engine.Core;

/// <summary>A component that sits in at most one <see cref="ComponentRegistry{T}"/> and knows its slot there.</summary>
internal interface IRegistryMember
{
    /// <summary>Index in the registry's list, or -1 when not registered.</summary>
    int RegistrySlot { get; set; }
}

/// <summary>
/// The live components of one kind (enabled renderers, playing effects, ...), in the order they
/// joined. Adding and removing are O(1) and allocate nothing once the list has grown: a removal
/// leaves a hole that <see cref="Compact"/> closes. A system that walks the raw slots while its own
/// work may remove members compacts after its pass; readers outside a pass use <see cref="Items"/>.
/// </summary>
internal sealed class ComponentRegistry<T>
    where T : class, IRegistryMember
{
    private readonly List<T?> _items = [];
    private int _holes;

    /// <summary>Number of members.</summary>
    public int Count => _items.Count - _holes;

    /// <summary>Number of slots, holes included; a pass reads it first so later additions wait a frame.</summary>
    public int SlotCount => _items.Count;

    /// <summary>The member in <paramref name="slot"/>, or null for a hole.</summary>
    public T? this[int slot] => _items[slot];

    /// <summary>The members without holes (compacted on demand); iterate with an index loop.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            Compact();
            return _items!;
        }
    }

    public void Add(T member)
    {
        if (member.RegistrySlot >= 0)
            return;
        member.RegistrySlot = _items.Count;
        _items.Add(member);
    }

    public void Remove(T member)
    {
        var slot = member.RegistrySlot;
        if (slot < 0)
            return;
        _items[slot] = null;
        member.RegistrySlot = -1;
        _holes++;
    }

    /// <summary>Closes the holes left by removals, keeping the order of the members.</summary>
    public void Compact()
    {
        if (_holes == 0)
            return;
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var member = _items[i];
            if (member == null)
                continue;
            member.RegistrySlot = kept;
            _items[kept++] = member;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }
}
