
namespace Quorrel.Engine.Content;

/// <summary>An asset that is a tree of objects checked once from its file: a <see cref="Template"/> or a scene.</summary>
public abstract class TreeAsset : Asset
{
    private protected TreeAsset()
    {
    }

    /// <summary>The checked tree; null while the file is being checked.</summary>
    internal TreeDescription? Description { get; set; }

    /// <summary>What the tree was checked from: a hash of its file's bytes and the stamps of the templates copied in.</summary>
    internal UInt128 Stamp { get; set; }
}
