using System.Numerics;

namespace Khiaban.Engine;

/// <summary>View and projection for the engine's left-handed world in GL clip space (depth -1..1).</summary>
internal static class Projection
{
    public static Matrix4x4 View(Vector3 eye, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Matrix4x4.CreateLookAtLeftHanded(eye, eye + forward, up);
    }

    /// <summary>Row-vector perspective: points in front of the camera have positive view z.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var a = (far + near) / (far - near);
        var b = -2f * far * near / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    /// <summary>Row-vector orthographic projection of a box <paramref name="height"/> tall around the view axis.</summary>
    public static Matrix4x4 Orthographic(float height, float aspect, float near, float far)
    {
        var width = height * aspect;
        return new Matrix4x4(
            2f / width, 0, 0, 0,
            0, 2f / height, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }
}
