using System.Numerics;

namespace Quorrel.Engine.Rendering;

/// <summary>
/// A camera's mapping from world points to screen points as it stands at one moment: taken once with
/// <see cref="Camera.Projection"/>, it projects many points of a frame without working out the view again.
/// </summary>
public readonly struct ScreenProjection
{
    private readonly Matrix4x4 _view;
    private readonly float _tan;
    private readonly float _aspect;
    private readonly float _width;
    private readonly float _height;

    internal ScreenProjection(Matrix4x4 view, float tanHalfFieldOfView, float aspect, int width, int height)
    {
        _view = view;
        _tan = tanHalfFieldOfView;
        _aspect = aspect;
        _width = width;
        _height = height;
    }

    /// <summary>
    /// The screen point of <paramref name="worldPoint"/>: x and y in pixels (origin bottom-left), z its distance in
    /// front of the camera along the view axis (negative behind it, where x and y come out mirrored).
    /// </summary>
    public Vector3 Project(Vector3 worldPoint)
    {
        var view = Vector3.Transform(worldPoint, _view);
        var depth = float.Abs(view.Z) < 1e-12f ? 1e-12f : view.Z;
        var ndcX = view.X / (depth * _tan * _aspect);
        var ndcY = view.Y / (depth * _tan);
        return new Vector3((ndcX + 1f) * 0.5f * _width, (ndcY + 1f) * 0.5f * _height, view.Z);
    }
}
