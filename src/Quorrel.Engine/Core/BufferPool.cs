namespace Quorrel.Engine.Core;

/// <summary>
/// Reusable lists for passes that may nest (a callback inside a pass starting another pass), so the
/// hot paths snapshot what they walk without allocating in the steady state.
/// </summary>
internal sealed class BufferPool<T>
{
    private readonly Stack<List<T>> _free = new();

    /// <summary>An empty list; give it back with <see cref="Return"/>.</summary>
    public List<T> Rent() => _free.Count > 0 ? _free.Pop() : [];

    /// <summary>Clears <paramref name="list"/> and keeps it for the next <see cref="Rent"/>.</summary>
    public void Return(List<T> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
