using Quorrel.Engine.Core;

namespace Quorrel.Engine.Storage;

/// <summary>
/// Ties a settings store to a world: changes are written at the end of a frame that made any and at quit,
/// and the store is closed with the world. A store may serve several worlds in turn (a restart).
/// </summary>
public sealed class SettingsSystem(StoredSettings store) : WorldSystem
{
    /// <summary>The store.</summary>
    public StoredSettings Store { get; } = store;

    protected internal override void EndFrame() => Store.FlushIfChanged();

    protected internal override void Quitting() => Store.FlushIfChanged();

    protected internal override void WorldDisposed() => Store.Dispose();
}

/// <summary>A world's stored settings, as members of the world and of its options.</summary>
public static class WorldSettings
{
    extension(World world)
    {
        /// <summary>The stored settings; changes are written at the end of a frame that made any.</summary>
        public StoredSettings Settings => world.Get<SettingsSystem>().Store;
    }

    extension(WorldOptions options)
    {
        /// <summary>The settings store; an in-memory one when null.</summary>
        public StoredSettings? Settings
        {
            get => options.Given<StoredSettings>();
            set => options.Give(value);
        }
    }
}
