/*
 * Checks the physics world's ray queries against a small known scene. The constructor loads a
 * trigger box, a solid box and a scaled sphere in a row along +z. The tests then cast from the
 * origin, from inside a shape or straight down, and compare the collider, distance and order that
 * come back. xUnit builds a new instance for each test case, so a collider disabled or added in
 * one case does not reach another, and Dispose ends that case's host.
 */
using System.Numerics;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public RaycastTests()
    {
        // The build callback has to be registered under its name before LoadScene can run it.
        _fx.Host.Scenes.Register("S", s =>
        {
            Add(s, "zone", 5f, trigger: true).Tag = "IdealTapZone";
            Add(s, "target", 8f, trigger: false).Tag = "Target";
            var far = new GameObject("far", s);
            far.Transform.Position = new Vector3(0f, 0f, 20f);
            // The scale applies to the collider too: radius 1 becomes 2 in the world, so the near
            // surface lies at 20 - 2 = 18.
            far.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            far.AddComponent<SphereCollider>().Radius = 1f;
        });
        _fx.Host.Scenes.LoadScene("S");
    }

    public void Dispose() => _fx.Dispose();

    private static GameObject Add(Scene s, string name, float z, bool trigger)
    {
        var go = new GameObject(name, s);
        go.Transform.Position = new Vector3(0f, 0f, z);
        var box = go.AddComponent<BoxCollider>();
        // A depth of 1 puts the front face half a unit before z: 4.5 for the zone at 5 and 7.5 for
        // the target at 8.
        box.Size = new Vector3(2f, 2f, 1f);
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The limits fall just short of a face: 4 ends before the zone at 4.5, and 7 without triggers
    /// ignores the zone and ends before the target at 7.5.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, true, "zone", 4.5f)]
    [InlineData(float.PositiveInfinity, false, "target", 7.5f)]
    [InlineData(4f, true, null, 0f)]
    [InlineData(7f, false, null, 0f)]
    [InlineData(100f, false, "target", 7.5f)]
    public void A_ray_gives_the_nearest_hit_within_its_distance(float maxDistance, bool includeTriggers, string? expected, float distance)
    {
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var hit = _fx.Host.Physics.Raycast(ray, out var info, maxDistance, includeTriggers);
        Assert.Equal(expected != null, hit);
        if (expected != null)
        {
            Assert.Equal(expected, info.GameObject.Name);
            Assert.Equal(distance, info.Distance, 3);
            Assert.Equal(new Vector3(0f, 0f, distance), info.Point);
            // The normal points back at the ray's origin, so a cast along +z gets -1.
            Assert.Equal(-1f, info.Normal.Z, 3);
        }
    }

    [Fact]
    public void All_hits_come_nearest_first_on_scaled_shapes_and_nothing_from_inside()
    {
        var hits = new List<RaycastHit>();
        var n = _fx.Host.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), hits);
        Assert.Equal(3, n);
        Assert.Equal(["zone", "target", "far"], hits.Select(h => h.GameObject.Name));
        Assert.Equal(18f, hits[2].Distance, 2); // radius 1 scaled by 2

        // From inside the target the cast passes through it.
        Assert.True(_fx.Host.Physics.Raycast(new Ray(new Vector3(0f, 0f, 8f), Vector3.UnitZ), out var hit));
        // The ray starts in the middle of the target, which spans 7.5 to 8.5, and the zone lies
        // behind it, so only the sphere is left ahead.
        Assert.Equal("far", hit.GameObject.Name);

        // A disabled collider is not hit.
        _fx.Host.Scenes.ActiveScene.RootObjects.First(o => o.Name == "zone").GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(_fx.Host.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        Assert.Equal("target", hit.GameObject.Name);
    }

    [Theory]
    [InlineData("moved", "target")]
    [InlineData("made", "new")]
    [InlineData("body moved", "ball")]
    [InlineData("same place", "twin")]
    public void A_cast_between_steps_sees_colliders_as_they_are_now(string change, string expected)
    {
        // Nothing steps between the change and the cast: the world must look at what moved or came.
        var scene = _fx.Host.Scenes.ActiveScene;
        // This ray drops at z 2, where the loaded scene has nothing (the zone starts at 4.5), so a
        // hit can only come from the change made below.
        var ray = new Ray(new Vector3(0f, 10f, 2f), -Vector3.UnitY);
        switch (change)
        {
            case "moved":
                scene.RootObjects.First(o => o.Name == "target").Transform.Position = new Vector3(0f, 0f, 2f);
                break;
            case "made":
                Add(scene, "new", 2f, trigger: false);
                break;
            case "body moved":
                var ball = new GameObject("ball", scene);
                ball.Transform.Position = new Vector3(0f, 0f, 40f);
                ball.AddComponent<Rigidbody>().UseGravity = false;
                ball.AddComponent<SphereCollider>().Radius = 0.5f;
                // The tick lets the world take in the ball at z 40 first. The move that follows is
                // not stepped, so a cast using the stepped pose would miss.
                _fx.Host.Tick(0.02f);
                ball.Transform.Position = new Vector3(0f, 0f, 2f);
                break;
            default:
                // Two equal shapes in one place: the later one is the hit, as a scan in order of making would find.
                Add(scene, "first", 2f, trigger: false);
                // Stepping between the two makes the first box already known to the world when its
                // twin arrives.
                _fx.Host.Tick(0.02f);
                Add(scene, "twin", 2f, trigger: false);
                break;
        }

        Assert.True(_fx.Host.Physics.Raycast(ray, out var hit));
        Assert.Equal(expected, hit.GameObject.Name);
    }
}
