namespace Quorrel.Engine;

/// <summary>
/// Behaviours on one periodic callback, in creation order. Appends go to the end, so a pass that
/// reads the count first never sees what was added during it; destroyed entries are skipped and
/// compacted after the frame.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour> _items = [];

    public int Count => _items.Count;

    public Behaviour this[int index] => _items[index];

    public void Add(Behaviour behaviour) => _items.Add(behaviour);

    public void Compact() => _items.RemoveAll(b => b.Destroyed);
}
