using Quorrel.Engine.Core;

namespace Quorrel.Engine.Input;

/// <summary>
/// The screen the world draws to: size in pixels and the safe area (origin bottom-left) that is
/// clear of notches and system bars. The window host updates it; headless runs keep the size
/// they were created with.
/// </summary>
public sealed class ScreenInfo
{
    private Rect? _safeArea;

    /// <summary>A screen of <paramref name="width"/> × <paramref name="height"/> pixels (each at least 1) without a safe area of its own.</summary>
    public ScreenInfo(int width, int height) => Resize(width, height);

    /// <summary>Rises with every change of the size or the safe area: the user interface lays out again.</summary>
    internal int Version { get; private set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The safe area in pixels; the whole screen unless one was set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set
        {
            if (_safeArea == value)
                return;
            _safeArea = value;
            Version++;
        }
    }

    /// <summary>Whether the game runs inside an authoring editor; never, here.</summary>
    public bool IsEditor => false;

    /// <summary>Changes the size; a safe area that was set stays as it is.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Forgets a safe area that was set, so it is the whole screen again.</summary>
    public void ClearSafeArea()
    {
        if (_safeArea == null)
            return;
        _safeArea = null;
        Version++;
    }
}
