namespace Quorrel.Engine;

/// <summary>A picture file under <c>Resources/</c>, with its size in pixels.</summary>
public sealed class Sprite : Asset
{
    /// <summary>Width of the picture in pixels.</summary>
    public int Width;

    /// <summary>Height of the picture in pixels.</summary>
    public int Height;
}
