/*
 * Checks the matrix SunShading.SunView builds from a sun direction and a camera pose, by
 * transforming world points and looking at where they land in the map's -1 to 1 box. One test
 * covers reach and depth order, the other steadiness while the camera moves.
 */
using System.Numerics;
using ZekBall.Desktop.Drawing;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class SunViewTests
{
    private static readonly Vector3 Sun = new(-0.35f, -1f, 0.55f);
    private static readonly CameraPose Behind = new(new Vector3(0f, 3.7f, -4.3f), Quaternion.CreateFromYawPitchRoll(0f, 0.3f, 0f), 74f, 0.2f, 1000f);

    /// <summary>
    /// No division by w follows, which is enough for a parallel projection such as the sun's.
    /// </summary>
    private static Vector3 Clip(Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m);

    private static bool Inside(Vector3 c) => MathF.Abs(c.X) < 1f && MathF.Abs(c.Y) < 1f && MathF.Abs(c.Z) < 1f;

    [Fact]
    public void The_map_covers_the_road_ahead_of_the_camera_and_not_what_lies_far_aside()
    {
        var m = SunShading.SunView(Sun, Behind);

        // The runner's hands, the road a few blocks ahead, a rival on a side road: all inside the sun's box.
        Assert.True(Inside(Clip(m, new Vector3(0f, 1f, 0f))));
        Assert.True(Inside(Clip(m, new Vector3(0f, 0f, 30f))));
        Assert.True(Inside(Clip(m, new Vector3(-4.5f, 1.5f, 8f))));
        Assert.False(Inside(Clip(m, new Vector3(60f, 0f, 10f))));

        // Higher along the sun's rays is nearer the sun: smaller depth.
        var ground = Clip(m, new Vector3(0f, 0f, 10f));
        // Sun points downwards, so subtracting it climbs the ray; X and Y must stay the same.
        var above = Clip(m, new Vector3(0f, 0f, 10f) - (Vector3.Normalize(Sun) * 3f));
        Assert.True(above.Z < ground.Z);
        Assert.Equal(ground.X, above.X, 4);
        Assert.Equal(ground.Y, above.Y, 4);
    }

    [Fact]
    public void The_map_moves_in_whole_texels_so_shadow_edges_stand_still()
    {
        // The box is 2 units wide, so one texel is 2 / MapSize.
        var texel = 2f / SunShading.MapSize;
        var point = new Vector3(1f, 0f, 12f);
        var first = Clip(SunShading.SunView(Sun, Behind), point);
        for (var step = 1; step <= 20; step++)
        {
            var moved = Behind with { Position = Behind.Position + new Vector3(0f, 0f, step * 0.013f) };
            var now = Clip(SunShading.SunView(Sun, moved), point);
            // A shift of 3.004 texels passes, one of 3.4 does not: only the distance to the
            // nearest whole number counts.
            var shift = (now.X - first.X) / texel;
            Assert.True(MathF.Abs(shift - MathF.Round(shift)) < 0.01f, "step " + step + " moved the map " + shift + " texels");
        }
    }
}
