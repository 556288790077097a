/*
 * Checks the rings that spread on the screen from a given point. A component holds up to Capacity
 * rings, ordered from oldest to newest, and drops each when its lifetime is over. The tests age
 * the rings by calling Advance directly or by letting the host run.
 */
using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Rendering;

public sealed class ScreenRipplesTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly ScreenRipples _ripples;

    public ScreenRipplesTests() => _ripples = new GameObject("Taps", _fx.Host.Scenes.ActiveScene).AddComponent<ScreenRipples>();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_ring_spreads_from_its_point_fades_and_ends()
    {
        Assert.Contains(_ripples, _fx.Host.Rendering.Ripples);
        _ripples.Spawn(new Vector2(100f, 200f));
        var ring = _ripples.Ripples[0];
        Assert.Equal((new Vector2(100f, 200f), 0f), (ring.Position, ring.Radius));

        _ripples.Advance(_ripples.Lifetime / 2f);
        // Read again so that the checks see the ring as it is after the advance.
        ring = _ripples.Ripples[0];
        // At half its life the ring has covered at least half its way but is not yet at full size.
        Assert.InRange(ring.Radius, ring.MaxRadius * 0.5f, ring.MaxRadius * 0.99f);
        Assert.InRange(ring.Alpha, 0.3f, 0.7f);

        // The two halves add up to the whole lifetime, at which the ring is removed and not just
        // left invisible.
        _ripples.Advance(_ripples.Lifetime / 2f);
        Assert.Equal(0, _ripples.Count);

        _ripples.GameObject.SetActive(false);
        Assert.DoesNotContain(_ripples, _fx.Host.Rendering.Ripples);
    }

    [Fact]
    public void They_run_while_the_game_clock_stands_still()
    {
        _fx.Host.Time.TimeScale = 0f;
        _ripples.Spawn(Vector2.Zero);
        // The rings age although TimeScale is 0, so they don't depend on the game clock.
        _fx.Host.RunSeconds(_ripples.Lifetime + 0.1f);
        Assert.Equal(0, _ripples.Count);
    }

    [Fact]
    public void A_full_pool_gives_the_oldest_slot_to_the_new_ring_and_nothing_is_allocated()
    {
        for (var i = 0; i < ScreenRipples.Capacity; i++)
        {
            _ripples.Spawn(new Vector2(i, 0f));
            // A small step after each spawn gives the rings different ages, so there is one clear
            // oldest, the ring at X = 0.
            _ripples.Advance(0.01f);
        }

        _ripples.Spawn(new Vector2(99f, 0f), Color.Red);
        Assert.Equal(ScreenRipples.Capacity, _ripples.Count);
        // The ring at X = 0 has gone and the one at X = 1 has moved up to the front, while the new
        // ring sits at the end.
        Assert.Equal(1f, _ripples.Ripples[0].Position.X);
        Assert.Equal((99f, Color.Red), (_ripples.Ripples[^1].Position.X, _ripples.Ripples[^1].Color));

        _ripples.TintNewest(Color.Blue);
        Assert.Equal(Color.Blue, _ripples.Ripples[^1].Color);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // Spawning and ageing alternate, so the measurement takes in rings being added as well
            // as rings growing old and ending.
            _ripples.Spawn(new Vector2(i, i));
            _ripples.Advance(0.05f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
