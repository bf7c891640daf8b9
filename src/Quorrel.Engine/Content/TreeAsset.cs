
namespace Quorrel.Engine.Content;

/// <summary>An asset that is a tree of objects checked once from its file: a <see cref="Template"/> or a scene.</summary>
public abstract class TreeAsset : Asset
{
    private protected TreeAsset()
    {
    }

    /// <summary>The checked tree; null while the file is being checked.</summary>
    internal TreeDescription? Description { get; set; }
}
