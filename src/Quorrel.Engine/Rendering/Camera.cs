using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Physics;

namespace Quorrel.Engine.Rendering;

/// <summary>
/// A perspective camera at its object's world position, looking along the object's forward axis (+z of a
/// left-handed world: x right, y up, z forward). The picture fills the whole screen of its world, so the
/// aspect ratio is <see cref="ScreenInfo.Width"/> over <see cref="ScreenInfo.Height"/>. Screen points are
/// pixels with the origin at the bottom-left. The object's scale does not affect the view.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Distance of the near clipping plane; rays from the screen start on it.</summary>
    public float Near = 0.3f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float Far = 1000f;

    /// <summary>Colour the backend clears the picture with; distant surfaces fade into it.</summary>
    public Color Background = new(0.5f, 0.7f, 0.9f);

    /// <summary>Distance from the camera at which surfaces begin to fade into <see cref="Background"/>.</summary>
    public float FogStart = 35f;

    /// <summary>Distance at which surfaces have faded into <see cref="Background"/> completely.</summary>
    public float FogEnd = 120f;

    /// <summary>
    /// The first camera, in creation order, that is enabled on an active object of <see cref="World.Current"/>;
    /// null when there is none. Kept up to date as cameras are enabled and disabled, so it is cheap per frame.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var cameras = World.Current?.Rendering.Cameras;
            return cameras is { Count: > 0 } ? cameras[0] : null;
        }
    }

    /// <summary>Width over height of the world's screen.</summary>
    public float Aspect => (float)World.Screen.Width / World.Screen.Height;

    /// <summary>
    /// World to view space, in the row-vector convention of System.Numerics (<c>view = Vector3.Transform(world, ViewMatrix)</c>).
    /// View space is left-handed like the world: x right, y up, z the distance in front of the camera.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>
    /// View to clip space, row-vector convention (<c>clip = Vector4.Transform(view, ProjectionMatrix)</c>; transpose it
    /// for column-vector APIs). Clip w is the view depth z; after the division x and y run from -1 (left, bottom)
    /// to 1, and z from -1 at <see cref="Near"/> to 1 at <see cref="Far"/>, the usual OpenGL range, whose
    /// device space is left-handed too, so no axis is mirrored on the way.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var f = 1f / TanHalfFieldOfView;
            var depth = Far - Near;
            return new Matrix4x4(
                f / Aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (Far + Near) / depth, 1f,
                0f, 0f, -2f * Far * Near / depth, 0f);
        }
    }

    private float TanHalfFieldOfView => float.Tan(FieldOfView * (float.Pi / 360f));

    /// <summary>
    /// The ray from the camera through <paramref name="screenPoint"/> (pixels, origin bottom-left). It starts on
    /// the near plane and its direction has unit length.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = World.Screen;
        var tan = TanHalfFieldOfView;
        var view = new Vector3(
            (2f * screenPoint.X / screen.Width - 1f) * tan * Aspect,
            (2f * screenPoint.Y / screen.Height - 1f) * tan,
            1f);
        var t = Transform;
        var rotation = t.Rotation;
        var world = Vector3.Transform(view, rotation);
        return new Ray(t.Position + world * Near, Vector3.Normalize(world));
    }

    /// <summary>
    /// The screen point of <paramref name="worldPoint"/>: x and y in pixels (origin bottom-left), z its distance in
    /// front of the camera along the view axis (negative behind it, where x and y come out mirrored).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => Projection.Project(worldPoint);

    /// <summary>The mapping from world to screen points as the camera stands now, for projecting many points at once.</summary>
    public ScreenProjection Projection => new(ViewMatrix, TanHalfFieldOfView, Aspect, World.Screen.Width, World.Screen.Height);

    internal override void OnEngineEnable()
    {
        var cameras = World.Rendering.Cameras;
        var index = cameras.Count;
        while (index > 0 && cameras[index - 1].Sequence > Sequence)
            index--;
        cameras.Insert(index, this);
    }

    internal override void OnEngineDisable() => World.Rendering.Cameras.Remove(this);
}
