/*
 * Checks whether a box-shaped object, given by its world matrix, hides a runner from a camera. The
 * cases share one fixed pair of points, so the matrix and the margin are what differ from row to
 * row. Each row goes from Cases through the theory to ViewOcclusion.Blocks, and its description
 * becomes the failure message, which tells the rows apart when one breaks.
 */
using System.Numerics;
using ZekBall.Platform.Rendering;

namespace ZekBall.Platform.Tests.Rendering;

public sealed class ViewOcclusionTests
{
    // A camera at z = -5 looking at a runner at the origin, 1 unit up.
    private static readonly Vector3 Camera = new(0f, 1f, -5f);
    private static readonly Vector3 Runner = new(0f, 1f, 0f);

    /// <summary>
    /// The line of sight runs from z = -5 to z = 0 at x = 0, y = 1. Taking the shape as a unit cube
    /// centred on its origin, the post at x = 0.45 with width 0.4 has its near face at x = 0.25: a
    /// margin of 0.3 reaches the line, a margin of 0 does not. The scale of 0 flattens the matrix
    /// so it has no inverse, and that must count as not blocking.
    /// </summary>
    public static TheoryData<string, Matrix4x4, float, bool> Cases() => new()
    {
        { "a board across the line of sight", Board(new Vector3(0f, 1f, -2.5f)), 0f, true },
        { "a board beside the line of sight", Board(new Vector3(3f, 1f, -2.5f)), 0f, false },
        { "a board behind the runner", Board(new Vector3(0f, 1f, 3f)), 0f, false },
        { "a board behind the camera", Board(new Vector3(0f, 1f, -7f)), 0f, false },
        { "the camera inside a post", Matrix4x4.CreateScale(0.4f, 4f, 0.4f) * Matrix4x4.CreateTranslation(0f, 1f, -5f), 0f, true },
        { "a post just beside the camera, within the margin", Matrix4x4.CreateScale(0.4f, 4f, 0.4f) * Matrix4x4.CreateTranslation(0.45f, 1f, -5f), 0.3f, true },
        { "the same post without a margin", Matrix4x4.CreateScale(0.4f, 4f, 0.4f) * Matrix4x4.CreateTranslation(0.45f, 1f, -5f), 0f, false },
        { "a turned board whose corner crosses the line", Matrix4x4.CreateScale(3f, 0.2f, 0.2f) * Matrix4x4.CreateRotationZ(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0.9f, 1.8f, -2f), 0f, true },
        { "a flat road under the line", Matrix4x4.CreateScale(3f, 0.1f, 20f) * Matrix4x4.CreateTranslation(0f, -0.05f, 0f), 0f, false },
        { "a collapsed shape", Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(0f, 1f, -2.5f), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shape_blocks_the_view_only_where_it_crosses_the_line_of_sight(string what, Matrix4x4 world, float margin, bool blocks)
        => Assert.True(ViewOcclusion.Blocks(world, Camera, Runner, margin) == blocks, what);

    /// <summary>
    /// Scale comes first in the product, so the size does not stretch the position.
    /// </summary>
    private static Matrix4x4 Board(Vector3 at) => Matrix4x4.CreateScale(1.5f, 1.5f, 0.1f) * Matrix4x4.CreateTranslation(at);
}
