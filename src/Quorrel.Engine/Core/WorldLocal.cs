namespace Quorrel.Engine.Core;

/// <summary>
/// A key to one value that every world keeps for itself: the per-world counterpart of a static
/// field. Declare the key as a static readonly field; the values live in the worlds and go with
/// them, so two worlds never see each other's value, whichever threads step them.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly int _slot = World.ReserveLocalSlot();

    /// <summary>The value <paramref name="world"/> holds under this key, or null.</summary>
    public T? Get(World world) => world.GetLocal(_slot) as T;

    /// <summary>Sets the value <paramref name="world"/> holds under this key (null clears it).</summary>
    public void Set(World world, T? value) => world.SetLocal(_slot, value);

    /// <summary>The value <paramref name="world"/> holds, made by <paramref name="create"/> on first use.</summary>
    public T GetOrCreate(World world, Func<World, T> create)
    {
        if (world.GetLocal(_slot) is T value)
            return value;
        value = create(world);
        world.SetLocal(_slot, value);
        return value;
    }

    /// <summary>The value the current world holds, made by <paramref name="create"/> on first use.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public T Current(Func<World, T> create) => GetOrCreate(World.RequireCurrent(), create);
}
