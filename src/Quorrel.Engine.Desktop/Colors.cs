using Quorrel.Engine.Core;

namespace Quorrel.Engine.Desktop;

/// <summary>Engine colours (0..1 floats) as the window library's bytes.</summary>
internal static class Colors
{
    public static RlColor ToBytes(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp((int)float.Round(v * 255f), 0, 255);
}
