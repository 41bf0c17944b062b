using System.Numerics;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// The one place the game's frame meets OpenGL's. The game is left-handed (x right, y up, z forward);
/// raylib and OpenGL are right-handed. Drawing mirrors the whole world in x, p_gl = (−x, y, z), and
/// views it with OpenGL's usual camera, which puts game +x on the right of the picture when looking
/// along +z. A mirror reverses triangle winding, so meshes are uploaded with two corners of every
/// triangle swapped and the usual counter-clockwise culling stays right.
/// </summary>
internal static class GlSpace
{
    /// <summary>The mirror as a System.Numerics (row-vector) matrix.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Point(Vector3 game) => new(-game.X, game.Y, game.Z);

    /// <summary>Directions mirror like points.</summary>
    public static Vector3 Direction(Vector3 game) => new(-game.X, game.Y, game.Z);

    /// <summary>A game-space model matrix (local → game world) as the matrix raylib takes: local → GL world,
    /// transposed into raylib's column-major layout.</summary>
    public static Matrix4x4 ModelForRaylib(in Matrix4x4 gameWorld) => Matrix4x4.Transpose(gameWorld * Mirror);
}
