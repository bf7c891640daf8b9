using System.Numerics;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// The game's 9:16 viewport inside a window of any size, centred with bars on the long side.
/// <see cref="X"/> and <see cref="Y"/> are the viewport's top-left corner in window pixels
/// (origin top-left, as the window reports the mouse).
/// </summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    /// <summary>The largest 9:16 rectangle centred in a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/>.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        int width, height;
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            height = windowHeight;
            width = Math.Max(1, (int)Math.Round(windowHeight * (double)AspectWidth / AspectHeight));
        }
        else
        {
            width = windowWidth;
            height = Math.Max(1, (int)Math.Round(windowWidth * (double)AspectHeight / AspectWidth));
        }
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>A window point (origin top-left) in game-viewport pixels with the origin at the bottom-left.</summary>
    public Vector2 ToGame(Vector2 windowPoint) => new(windowPoint.X - X, Height - (windowPoint.Y - Y));

    /// <summary>Whether a window point lies on the game viewport rather than on a bar.</summary>
    public bool Contains(Vector2 windowPoint) =>
        windowPoint.X >= X && windowPoint.X < X + Width && windowPoint.Y >= Y && windowPoint.Y < Y + Height;
}
