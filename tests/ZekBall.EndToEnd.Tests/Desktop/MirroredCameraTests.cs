/*
 * Compares two projections of the same points: the game camera's WorldToScreenPoint and the
 * CameraPose used for drawing. Both get the same position, rotation, field of view and clip
 * planes, so a difference in the results comes from the projection itself.
 */
using System.Numerics;
using ZekBall.Desktop.Drawing;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class MirroredCameraTests
{
    public static TheoryData<float, float, float, float, float, int, int> Poses() => new()
    {
        // position, yaw and pitch in degrees, view size
        { 0f, 6f, -8f, 0f, 30f, 540, 960 },
        { 2f, 3f, 1f, 35f, 10f, 540, 960 },
        { -4f, 10f, 20f, -120f, 55f, 608, 1080 },
        { 0f, 1f, 0f, 180f, -15f, 1080, 1920 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_world_point_is_drawn_where_the_game_camera_projects_it(float x, float y, float z, float yaw, float pitch, int w, int h)
    {
        using var t = new HostFixture(width: w, height: h);
        var go = new GameObject("Camera", t.Host.Scenes.ActiveScene);
        go.Transform.Position = new Vector3(x, y, z);
        // A row lists yaw before pitch, while FromEuler takes pitch first.
        go.Transform.Rotation = Euler.FromEuler(pitch, yaw, 0f);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        // The pose is built from values read at this moment, so the transform and field of view
        // must be set before it.
        var pose = new CameraPose(go.Transform.Position, go.Transform.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip);

        var checkedPoints = 0;
        // These are camera-local offsets; TransformPoint turns them into world points, which keeps
        // them in front of the camera in every pose.
        foreach (var local in new[] { new Vector3(0f, 0f, 5f), new Vector3(2f, 1f, 8f), new Vector3(-3f, -2f, 12f), new Vector3(1.5f, -0.5f, 3f) })
        {
            // Points in front of the camera, some right (+x) and some left of its axis.
            var world = go.Transform.TransformPoint(local);
            var game = camera.WorldToScreenPoint(world);
            var drawn = pose.WorldToView(world, w, h);

            // Screen positions may differ by half a pixel, depths by a hundredth of a unit.
            Assert.Equal(game.X, drawn.X, 0.5f);
            Assert.Equal(game.Y, drawn.Y, 0.5f);
            Assert.Equal(game.Z, pose.Depth(world), 0.01f);
            checkedPoints++;
        }

        // A point to the camera's right lands right of the centre: the picture is not mirrored.
        var right = camera.WorldToScreenPoint(go.Transform.TransformPoint(new Vector3(1f, 0f, 5f)));
        Assert.True(pose.WorldToView(go.Transform.TransformPoint(new Vector3(1f, 0f, 5f)), w, h).X > w / 2f);
        Assert.True(right.X > w / 2f);
        Assert.Equal(4, checkedPoints);
    }
}
