using System.Numerics;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// The engine camera as OpenGL matrices. The engine world is left-handed (x right, y up, z forward)
/// while OpenGL's eye space looks down -z: the view mirrors z once here, so +x stays on the right of
/// the screen. Matrices are built in System.Numerics' row-vector convention and transposed only by
/// <see cref="ForRaylib"/>, at the boundary to the window library.
/// </summary>
internal static class CameraMatrices
{
    private static readonly Matrix4x4 _mirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to OpenGL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * _mirrorZ;
    }

    /// <summary>OpenGL perspective projection (depth −1 at near, +1 at far) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        fieldOfViewDegrees = Math.Clamp(fieldOfViewDegrees, 1f, 179f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        // The usual column-vector matrix, written transposed for row vectors.
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>The window library keeps matrices transposed relative to System.Numerics.</summary>
    public static Matrix4x4 ForRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
