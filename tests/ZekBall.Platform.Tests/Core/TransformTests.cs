using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    public void Forward_follows_euler_angles(float x, float y, float z, float fx, float fy, float fz)
    {
        var obj = new GameObject("o", _fx.Host.Scenes.ActiveScene);
        obj.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), obj.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 181, 0)]
    [InlineData(45, 300, 12)]
    [InlineData(350, 5, 90)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = Euler.ToEuler(Euler.FromEuler(x, y, z));
        var again = Euler.FromEuler(back);
        var original = Euler.FromEuler(x, y, z);
        Assert.True(MathF.Abs(Quaternion.Dot(original, again)) > 0.99999f, $"{back}");
    }

    [Fact]
    public void World_and_local_values_follow_the_parent_and_survive_reparenting()
    {
        var scene = _fx.Host.Scenes.ActiveScene;
        var parent = new GameObject("p", scene);
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        child.Transform.SetParent(null);
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Assert.Contains(child, scene.RootObjects);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(0, 0, 1), child.Transform.LocalPosition);
        Near(Vector3.One, child.Transform.LocalScale);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var obj = new GameObject("o", _fx.Host.Scenes.ActiveScene);
        obj.Transform.Position = new Vector3(1, 1, 1);
        obj.Transform.LookAt(new Vector3(4, 5, 1));
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), obj.Transform.Forward);
        Assert.True(obj.Transform.Up.Y > 0f);
    }
}
