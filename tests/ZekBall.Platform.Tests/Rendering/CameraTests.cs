/*
 * Checks that a camera's screen-to-world and world-to-screen mappings undo each other, and which
 * camera counts as the main one. Screen points are pixels counted from the top left corner with y
 * growing downwards, and the Z of a projected point is its depth in front of the camera. Each test
 * gets a fresh host with one camera in the active scene, and sets the camera's transform or lens
 * before it asks for rays or points.
 */
using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly Camera _camera;

    public CameraTests()
    {
        var go = new GameObject("Main Camera", _fx.Host.Scenes.ActiveScene);
        _camera = go.AddComponent<Camera>();
    }

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(3f, 8f, -10f, 30f, 0f, 0f)]
    [InlineData(-2f, 1f, 5f, 15f, 200f, 10f)]
    [InlineData(0f, 0f, 0f, -20f, 90f, 0f)]
    public void The_ray_through_a_screen_point_leads_back_to_it(float x, float y, float z, float pitch, float yaw, float roll)
    {
        _camera.Transform.Position = new Vector3(x, y, z);
        _camera.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        var screen = _fx.Host.Screen;

        foreach (var px in new[] { new Vector2(0f, 0f), new Vector2(270f, 480f), new Vector2(500f, 100f), new Vector2(33f, 900f) })
        {
            var ray = _camera.ScreenPointToRay(px);
            // The distance of 25 is free to choose: each point on the ray in front of the camera
            // projects to the same pixel.
            var world = ray.GetPoint(25f);
            var back = _camera.WorldToScreenPoint(world);

            Assert.Equal(px.X, back.X, 2);
            Assert.Equal(px.Y, back.Y, 2);
            Assert.True(back.Z > 0f);
        }

        // And the other way: a world point in front maps to a pixel whose ray passes through it.
        var target = _camera.Transform.Position + (_camera.Transform.Forward * 10f) + (_camera.Transform.Right * 2f) + (_camera.Transform.Up * 1f);
        var p = _camera.WorldToScreenPoint(target);
        var r = _camera.ScreenPointToRay(new Vector2(p.X, p.Y));
        var toTarget = Vector3.Normalize(target - r.Origin);
        // For unit vectors the dot product is the cosine of the angle between them, so 0.99999
        // allows about a quarter of a degree.
        Assert.True(Vector3.Dot(toTarget, r.Direction) > 0.99999f);
        Assert.InRange(p.X, screen.Width / 2f, screen.Width);
        Assert.InRange(p.Y, 0f, screen.Height / 2f);
    }

    [Fact]
    public void The_centre_ray_runs_along_forward_from_the_near_plane()
    {
        _camera.Transform.Position = new Vector3(1f, 5f, -3f);
        _camera.Transform.EulerAngles = new Vector3(25f, 40f, 0f);
        var screen = _fx.Host.Screen;

        var ray = _camera.ScreenPointToRay(new Vector2(screen.Width / 2f, screen.Height / 2f));

        Assert.True(Vector3.Distance(_camera.Transform.Forward, ray.Direction) < 1e-5f);
        // The ray starts on the near plane and not at the camera itself, so its origin is NearClip
        // further along forward.
        Assert.True(Vector3.Distance(_camera.Transform.Position + (_camera.Transform.Forward * _camera.NearClip), ray.Origin) < 1e-5f);
    }

    [Fact]
    public void Screen_edges_follow_the_vertical_field_of_view_with_y_down()
    {
        _camera.FieldOfView = 90f;
        var screen = _fx.Host.Screen;

        // With 90 degrees the top edge of the screen looks 45 degrees up.
        var top = _camera.ScreenPointToRay(new Vector2(screen.Width / 2f, 0f));
        // The sine and cosine of 45 degrees are both 0.7071, so the ray rises as fast as it runs
        // forward along Z.
        Assert.Equal(MathF.Sqrt(0.5f), top.Direction.Y, 4);
        Assert.Equal(MathF.Sqrt(0.5f), top.Direction.Z, 4);

        // A point to the right and below lands right of and below the centre.
        var p = _camera.WorldToScreenPoint(new Vector3(1f, -1f, 10f));
        Assert.True(p.X > screen.Width / 2f);
        Assert.True(p.Y > screen.Height / 2f);
        // Z is the depth along forward and not the straight distance, which for (1, -1, 10) would
        // be about 10.1.
        Assert.Equal(10f, p.Z, 4);
    }

    [Fact]
    public void The_main_camera_is_the_marked_one_among_the_enabled()
    {
        // With its mark cleared the first camera loses to the second, although both are enabled
        // and the first was made earlier.
        _camera.IsMain = false;
        var other = new GameObject("Other", _fx.Host.Scenes.ActiveScene).AddComponent<Camera>();

        Assert.Same(other, Camera.FindMain(_fx.Host));

        other.GameObject.SetActive(false);
        // With the marked camera's object inactive, an enabled camera without the mark is taken
        // instead.
        Assert.Same(_camera, Camera.FindMain(_fx.Host));

        _camera.Enabled = false;
        // A disabled camera is no fallback: with none enabled the result is null.
        Assert.Null(Camera.FindMain(_fx.Host));
    }
}
