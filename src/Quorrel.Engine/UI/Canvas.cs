using System.Numerics;

namespace Quorrel.Engine;

/// <summary>How a canvas places its rectangle.</summary>
public enum CanvasMode
{
    /// <summary>Covers the screen; scaled from the reference resolution.</summary>
    ScreenSpace,

    /// <summary>Drawn at its object's position in the scene (health bars over characters).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a user interface tree; its object needs a <see cref="RectTransform"/>. A canvas on an
/// object below another canvas is part of the outer one and has no effect of its own.
/// <para>
/// A screen-space canvas covers the screen. It scales the <see cref="ReferenceResolution"/> to fit
/// inside the screen (<see cref="ScaleFactor"/> is the smaller of the two axis ratios), so the whole
/// reference rectangle stays visible and the canvas grows along the longer axis when the screen's
/// aspect differs; at 9:16 it is exactly the reference size. Its object is kept at its pivot point in
/// canvas units, so world positions inside it are canvas units from the lower-left corner.
/// </para>
/// <para>
/// A world-space canvas is drawn in its object's plane in the scene, with its own size delta as its
/// size; its object's local scale is kept at <see cref="WorldScale"/> (scale a child to animate).
/// Screen-space canvases draw over world-space ones.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Screen space or world space, as described above.</summary>
    public CanvasMode Mode = CanvasMode.ScreenSpace;

    /// <summary>The layout size that screen-space canvases are designed for.</summary>
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Higher orders draw on top and take hits first (ties: the later canvas on top).</summary>
    public int SortOrder;

    /// <summary>World units per layout unit of a world-space canvas.</summary>
    public float WorldScale = 0.01f;

    /// <summary>Multiplies the alpha of everything the canvas draws.</summary>
    public float Alpha = 1f;

    /// <summary>Whether a world-space canvas takes pointer hits (screen-space canvases always do).</summary>
    public bool TakesHits;

    /// <summary>Screen pixels per layout unit of a screen-space canvas (1 for world space).</summary>
    public float ScaleFactor
    {
        get
        {
            if (Mode == CanvasMode.WorldSpace)
                return 1f;
            var screen = World.Screen;
            var reference = ValidReference;
            return float.Min(screen.Width / reference.X, screen.Height / reference.Y);
        }
    }

    /// <summary>The canvas rectangle's size in layout units.</summary>
    public Vector2 Size
    {
        get
        {
            if (Mode == CanvasMode.WorldSpace)
                return SceneObject.RectTransform?.SizeDelta ?? Vector2.Zero;
            var scale = ScaleFactor;
            return new Vector2(World.Screen.Width / scale, World.Screen.Height / scale);
        }
    }

    /// <summary>True when an ancestor carries a canvas too.</summary>
    internal bool IsNested
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() != null)
                    return true;
            }
            return false;
        }
    }

    private Vector2 ValidReference =>
        ReferenceResolution.X > 0f && ReferenceResolution.Y > 0f ? ReferenceResolution : new Vector2(1080f, 1920f);

    internal override void OnEngineEnable()
    {
        var root = SceneObject.RectTransform;
        if (root == null)
        {
            World.Logger.Write(LogLevel.Error, $"Canvas '{Name}' needs an object with a layout rectangle; it draws nothing.");
            return;
        }
        UIPass.PlaceCanvasRoot(this, root);
        World.UI.Register(this);
    }

    internal override void OnEngineDisable() => World.UI.Unregister(this);
}
