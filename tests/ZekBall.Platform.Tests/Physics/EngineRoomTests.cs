using System.Numerics;
using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Physics;

[Collection(AloneCollection.Name)]
public sealed class EngineRoomTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_engine_still_has_the_collections_its_bodies_get_room_in()
    {
        // An engine upgrade that renames or retypes one fails here, not as bytes in the middle of a race.
        Assert.Equal(string.Empty, EngineRoom.Missing);
        Assert.DoesNotContain(_fx.Host.Log.Recent, l => l.Message.Contains("grow their collections", StringComparison.Ordinal));
    }

    [Fact]
    public void A_block_switched_on_after_the_load_takes_a_body_made_with_the_scenes()
    {
        GameObject? late = null;
        GameObject? ball = null;
        _fx.Host.Scenes.Register("S", s =>
        {
            for (var b = 0; b < 3; b++)
            {
                var block = new GameObject("block" + b, s);
                block.Transform.Position = new Vector3(b * 4f, 0f, 0f);
                block.AddComponent<BoxCollider>();
            }

            late = new GameObject("late", s);
            late.Transform.Position = new Vector3(0f, 0f, 8f);
            late.AddComponent<BoxCollider>();
            late.SetActive(false);
            ball = new GameObject("ball", s);
            ball.Transform.Position = new Vector3(0f, 3f, 8f);
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.SetActive(false);
        });
        _fx.Host.Scenes.LoadScene("S");
        _fx.Host.RunFrames(2);
        var bodies = _fx.Host.Physics.EngineBodyCount;

        // Mid-race, as a block raised for the runner: no new engine body (and none of its bytes) then.
        late!.SetActive(true);
        _fx.Host.RunFrames(2);
        Assert.Equal(bodies, _fx.Host.Physics.EngineBodyCount);

        // And the engine has it where it stands: a ball dropped on it comes to rest on top.
        ball!.SetActive(true);
        _fx.Host.RunSeconds(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void Shards_piling_onto_blocks_no_body_met_before_allocate_nothing()
    {
        // The host is made on the thread that steps it, as the game's is: the engine keeps some scratch stores per
        // thread, and its world readies them on the thread it is made on (this class may be made on another).
        using var fx = new HostFixture();
        var piles = new List<GameObject>();
        fx.Host.Scenes.Register("S", s =>
        {
            // Two rows of blocks; over each of four, a pane's eight shards waiting to fall at once.
            for (var b = 0; b < 4; b++)
            {
                var block = new GameObject("block" + b, s);
                block.Transform.Position = new Vector3(b * 6f, -0.5f, 0f);
                block.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 3f);
                var pile = new GameObject("pile" + b, s);
                for (var i = 0; i < 8; i++)
                {
                    var shard = new GameObject("shard" + i, s);
                    shard.Transform.SetParent(pile.Transform);
                    shard.Transform.Position = new Vector3((b * 6f) + (0.3f * (i % 4)) - 0.45f, 0.6f + (0.35f * (i / 4)), 0.05f * (i % 3));
                    shard.AddComponent<Rigidbody>();
                    shard.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.3f, 0.6f);
                }

                pile.SetActive(false);
                piles.Add(pile);
            }
        });
        fx.Host.Scenes.LoadScene("S");
        fx.Host.RunFrames(2);

        // One pile after the other: each lands on a block nothing touched yet, in a heap of its own.
        for (var p = 0; p < piles.Count; p++)
        {
            piles[p].SetActive(true);

            // Their engine bodies are made at the next step (a scene's load, not the race).
            fx.Host.RunFrames(2);

            // Nothing else runs meanwhile (this collection runs alone): the probe names what allocated, if anything did.
            var probe = new AllocationProbe();
            AllocationProbe.Active = probe;
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                fx.Host.RunSeconds(1.5f);
            }
            finally
            {
                AllocationProbe.Active = null;
            }

            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(spent == 0, "pile " + p + ": " + spent + " B allocated while it fell and came to rest: "
                + string.Join(", ", probe.Largest(6).Select(l => l.Stage + " " + l.Type?.Name + " " + l.Bytes + " B")));
        }
    }
}
