using System.Numerics;

namespace Quorrel.Engine;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.3f;

    public float Far = 1000f;

    public Color Background = new(0.5f, 0.7f, 0.9f);

    /// <summary>The first enabled camera of the current world's scene, or null.</summary>
    public static Camera? Main => throw new NotImplementedException();

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => throw new NotImplementedException();

    /// <summary>The screen point (pixels, origin bottom-left; z = distance along the view) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => throw new NotImplementedException();
}
