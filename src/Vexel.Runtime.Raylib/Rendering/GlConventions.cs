using System.Numerics;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// The one place where the runtime's left-handed, Y-up, +Z-forward space meets OpenGL's right-handed eye space
/// that looks along -Z. Everything the backend hands to OpenGL goes through here.
/// <list type="bullet">
/// <item>View: the runtime's world-to-camera matrix, then Z mirrored, so the camera looks along GL's -Z.</item>
/// <item>Projection: the standard OpenGL perspective (depth -1..1) of that mirrored eye space.</item>
/// <item>Winding: mirroring flips handedness, so our clockwise front faces arrive at OpenGL as its back faces;
/// culling OpenGL's front faces culls our back faces. An object whose placement mirrors it (a negative scale on one
/// axis) turns its winding over once more, so for it the other face is culled.</item>
/// <item>Matrices: the runtime uses row vectors (p * M); raylib takes column-vector matrices, so every matrix
/// is transposed on the way out.</item>
/// </list>
/// The net effect on pixels is that of the runtime's own projection: an object at +X of a camera looking along
/// +Z shows on the right of the screen.
/// </summary>
internal static class GlConventions
{
    /// <summary>Which face OpenGL should cull (raylib's RL_CULL_FACE_FRONT).</summary>
    public const int CullFaceForOurBackFaces = 0;

    /// <summary>raylib's RL_CULL_FACE_BACK: what 2D drawing expects.</summary>
    public const int CullFaceBack = 1;

    /// <summary>The face to cull for an object placed by <paramref name="localToWorld"/>: the other one when it mirrors.</summary>
    public static int CullFaceFor(in Matrix4x4 localToWorld) =>
        localToWorld.GetDeterminant() < 0 ? CullFaceBack : CullFaceForOurBackFaces;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>GL model-view (already transposed for raylib) from our world-to-camera matrix.</summary>
    public static Matrix4x4 View(Matrix4x4 worldToCamera) => Matrix4x4.Transpose(worldToCamera * MirrorZ);

    /// <summary>GL projection (already transposed for raylib) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var range = near - far;
        var gl = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, -1,
            0, 0, 2f * far * near / range, 0);
        return Matrix4x4.Transpose(gl);
    }

    /// <summary>A model matrix (local to world, row vectors) for raylib.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld);

    /// <summary>Pixel projection with the origin at the bottom-left, y up, for 2D drawing (transposed for raylib).</summary>
    public static Matrix4x4 PixelsBottomLeft(int width, int height) =>
        Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1, 1));

    /// <summary>raylib's own 2D projection: pixels with the origin at the top-left, y down (transposed for raylib).</summary>
    public static Matrix4x4 PixelsTopLeft(int width, int height) =>
        Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1));
}
