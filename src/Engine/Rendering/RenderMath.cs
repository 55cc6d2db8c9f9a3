using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// The one place where game-space matrices meet raylib. Game code and the engine use System.Numerics with the
/// row-vector convention (a point is transformed as <c>p * M</c>, translation in M41..M43); raylib stores the
/// column-vector form, which is the transpose. Nothing else in the engine converts matrices for raylib.
/// Pure functions, safe from any thread.
/// </summary>
public static class RenderMath
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>Converts a System.Numerics matrix into the layout raylib and rlgl expect.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// World-to-view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.
    /// The game is left-handed (+x right, +y up, +z forward); OpenGL's view space looks down -z. Flipping z here
    /// keeps +x on the right of the screen when the camera looks along +z, and makes the view distance -z.
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inverse);
        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>
    /// OpenGL-style perspective projection (depth -1..1) for a view matrix from <see cref="ViewMatrix"/>.
    /// System.Numerics' own perspective maps depth to 0..1, which OpenGL would clip wrongly.
    /// </summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFovDegrees * Deg * 0.5f);
        var range = near - far;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, -1f,
            0f, 0f, 2f * far * near / range, 0f);
    }

    /// <summary>Packs a 0..1 colour into raylib's byte order (r, g, b, a in memory).</summary>
    public static uint PackColor(Vector4 color)
    {
        static uint Byte(float v) => (uint)(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f + 0.5f);
        return Byte(color.X) | (Byte(color.Y) << 8) | (Byte(color.Z) << 16) | (Byte(color.W) << 24);
    }
}
