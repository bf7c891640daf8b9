




namespace Quorrel.Engine.Content;

/// <summary>
/// A designer asset loaded from <c>Resources/</c>. Its text form is its name, a blank and the full
/// class name in parentheses. An asset that its world unloaded reports <c>IsAlive() == false</c>.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset's name: its resource path without folder and extension.</summary>
    public string Name { get; set; } = "";

    /// <summary>The path under <c>Resources/</c> it was loaded from, without extension; empty for assets made in code.</summary>
    public string ResourcePath { get; internal set; } = "";

    internal bool Unloaded { get; set; }

    public override string ToString() => $"{Name} ({GetType().FullName})";
}

/// <summary>The existence test of assets, safe on null references.</summary>
public static class AssetAliveExtensions
{
    /// <summary>False for null and for assets their world has unloaded.</summary>
    public static bool IsAlive(this Asset? asset) => asset != null && !asset.Unloaded;
}
