using System.Numerics;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Physics;

/// <summary>
/// The contact finder on its own, without the engine or a step: entries are placed by hand and searched, so each
/// case shows which enters and exits a pose change gives.
/// </summary>
public sealed class ContactFinderTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly ContactFinder _finder = new([]);
    private long _step;
    private int _ids;

    public void Dispose() => _fx.Dispose();

    private ColliderEntry Entry(string name, Vector3 position, Vector3 size, bool trigger, bool mover, bool heard = true)
    {
        var go = new GameObject(name, _fx.Host.Scenes.ActiveScene);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Enabled = false;
        if (heard)
        {
            go.AddComponent<ContactLog>();
        }

        var e = new ColliderEntry(box, ++_ids)
        {
            IsTrigger = trigger,
            Shape = box.BuildShape(Vector3.One),
            Body = mover ? go.AddComponent<Rigidbody>() : null,
        };
        Place(e, position);
        e.PrevPosition = e.Position;
        e.PrevMin = e.CurMin;
        e.PrevMax = e.CurMax;
        _finder.Regroup(e);
        return e;
    }

    private void Place(ColliderEntry e, Vector3 position)
    {
        e.Position = position;
        e.Shape.Bounds(e.Position, e.Rotation, out e.CurMin, out e.CurMax);
        _finder.Touch(e);
    }

    private string Search()
    {
        _finder.Find(++_step, 0.02f);
        _finder.Settle();
        var told = new List<string>();
        foreach (var pair in _finder.Exits)
        {
            told.Add("exit " + pair.A.Collider.Name + "-" + pair.B.Collider.Name);
        }

        foreach (var pair in _finder.Enters)
        {
            told.Add("enter " + pair.A.Collider.Name + "-" + pair.B.Collider.Name);
        }

        _finder.Recycle();
        return string.Join(", ", told);
    }

    [Fact]
    public void A_mover_swept_through_a_thin_volume_in_one_search_meets_it_and_leaves_it_the_next()
    {
        Entry("gate", new Vector3(0f, 0f, 5f), new Vector3(4f, 2f, 0.05f), trigger: true, mover: false);
        var runner = Entry("runner", Vector3.Zero, Vector3.One, trigger: false, mover: true);
        Assert.Equal("", Search());

        Place(runner, new Vector3(0f, 0f, 10f));
        Assert.Equal("enter gate-runner", Search());

        // Still past it: the swept bounds no longer reach the gate.
        Place(runner, new Vector3(0f, 0f, 11f));
        Assert.Equal("exit gate-runner", Search());
    }

    [Fact]
    public void Contacts_hold_while_nothing_moves_and_end_when_either_side_leaves_the_world()
    {
        var wall = Entry("wall", new Vector3(0f, 0f, 1f), new Vector3(4f, 4f, 1f), trigger: false, mover: false);
        var far = Entry("far", new Vector3(0f, 0f, 50f), Vector3.One, trigger: true, mover: false);
        Entry("box", Vector3.Zero, Vector3.One, trigger: false, mover: true);
        Entry("mate", new Vector3(0.5f, 0f, 0f), Vector3.One, trigger: true, mover: true);
        Assert.Equal("enter wall-box, enter wall-mate, enter box-mate", Search());
        Assert.Equal("", Search());
        Assert.Equal("", Search());

        wall.Removed = true;
        _finder.Remove(wall);
        Assert.Equal("exit wall-box, exit wall-mate", Search());

        // Two statics never meet, however close: a static moved onto another gives nothing.
        Entry("other", new Vector3(0f, 0f, 49.5f), Vector3.One, trigger: false, mover: false);
        Place(far, new Vector3(0f, 0f, 49.8f));
        Assert.Equal("", Search());
    }

    [Fact]
    public void A_mover_at_rest_meets_statics_placed_or_added_beside_it_after_it_looked_around()
    {
        Entry("runner", Vector3.Zero, Vector3.One, trigger: false, mover: true);
        var gate = Entry("gate", new Vector3(0f, 0f, 30f), new Vector3(4f, 2f, 0.1f), trigger: true, mover: false);
        Assert.Equal("", Search());
        Assert.Equal("", Search());

        // Moved onto the resting runner, then away again.
        Place(gate, new Vector3(0f, 0f, 0.2f));
        Assert.Equal("enter runner-gate", Search());
        Place(gate, new Vector3(0f, 0f, 30f));
        Assert.Equal("exit runner-gate", Search());

        // A volume that appears where the runner stands.
        Entry("zone", new Vector3(0.3f, 0f, 0f), Vector3.One, trigger: true, mover: false);
        Assert.Equal("enter runner-zone", Search());
    }

    [Fact]
    public void A_mover_that_travels_past_its_neighbourhood_meets_what_lies_further_on()
    {
        var runner = Entry("runner", Vector3.Zero, Vector3.One, trigger: false, mover: true);
        Entry("gate", new Vector3(0f, 0f, 12f), new Vector3(4f, 2f, 0.05f), trigger: true, mover: false);
        var told = new List<string>();
        for (var z = 0.3f; z < 16f; z += 0.3f)
        {
            Place(runner, new Vector3(0f, 0f, z));
            var said = Search();
            if (said.Length > 0)
            {
                told.Add(said);
            }
        }

        Assert.Equal(["enter runner-gate", "exit runner-gate"], told);
    }

    [Fact]
    public void A_long_road_of_statics_is_met_gate_by_gate_also_after_some_were_moved_or_removed()
    {
        // Enough statics that the lookups go through the index along z, with a long volume under them all.
        var gates = new List<ColliderEntry>();
        for (var i = 0; i < 60; i++)
        {
            gates.Add(Entry("gate" + i, new Vector3(0f, 0f, 10f + (i * 10f)), new Vector3(4f, 2f, 0.05f), trigger: true, mover: false));
        }

        Entry("strip", new Vector3(0f, -0.9f, 300f), new Vector3(1f, 1f, 600f), trigger: true, mover: false);
        var runner = Entry("runner", Vector3.Zero, Vector3.One, trigger: false, mover: true, heard: false);
        Assert.Equal("enter strip-runner", Search());

        // After the index was built: one gate moved further on, one gone, one added.
        Place(gates[3], new Vector3(0f, 0f, 45f));
        gates[5].Removed = true;
        _finder.Remove(gates[5]);
        Entry("late", new Vector3(0f, 0f, 75f), new Vector3(4f, 2f, 0.05f), trigger: true, mover: false);
        Assert.Equal("", Search());

        var met = new List<string>();
        for (var z = 0.4f; z < 95f; z += 0.4f)
        {
            Place(runner, new Vector3(0f, 0f, z));
            var said = Search();
            if (said.StartsWith("enter", StringComparison.Ordinal))
            {
                met.Add(said);
            }
        }

        Assert.Equal(
            ["enter gate0-runner", "enter gate1-runner", "enter gate2-runner", "enter gate3-runner", "enter gate4-runner",
             "enter gate6-runner", "enter runner-late", "enter gate7-runner", "enter gate8-runner"],
            met);
    }

    [Fact]
    public void A_pair_nobody_listened_to_is_looked_for_once_a_handler_is_added()
    {
        var runner = Entry("runner", Vector3.Zero, Vector3.One, trigger: false, mover: true, heard: false);
        var zone = Entry("zone", new Vector3(0.3f, 0f, 0f), Vector3.One, trigger: true, mover: false, heard: false);
        Assert.Equal("", Search());

        zone.Collider.GameObject.AddComponent<ContactLog>();
        Place(runner, new Vector3(0f, 0f, 0.1f));
        Assert.Equal("enter runner-zone", Search());
    }

    [Fact]
    public void Neighbourhoods_stay_with_their_movers_past_the_few_slots_held_in_place_and_when_another_mover_leaves()
    {
        var first = Entry("first", Vector3.Zero, Vector3.One, trigger: false, mover: true);
        var second = Entry("second", new Vector3(0f, 0f, 40f), Vector3.One, trigger: false, mover: true);
        Assert.Equal("", Search());

        // Volumes appear one by one around the resting first mover: each joins its neighbourhood, past the few it
        // holds in place too.
        var told = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            Entry("zone" + i, new Vector3(0f, 0f, -0.4f + (i * 0.07f)), new Vector3(2f, 2f, 0.05f), trigger: true, mover: false);
            told.Add(Search());
        }

        Assert.Equal(Enumerable.Range(0, 12).Select(i => "enter first-zone" + i), told);
        Assert.Equal("", Search());

        // The first mover leaves the world; the second takes its place in the list and keeps its own neighbourhood.
        first.Removed = true;
        _finder.Remove(first);
        Assert.Equal(string.Join(", ", Enumerable.Range(0, 12).Select(i => "exit first-zone" + i)), Search());
        Entry("gate", new Vector3(0f, 0f, 40.2f), new Vector3(2f, 2f, 0.05f), trigger: true, mover: false);
        Assert.Equal("enter second-gate", Search());

        // Carried into the crowd, it looks around afresh and finds every volume there at once.
        Place(second, new Vector3(0f, 0f, 0.1f));
        Assert.Equal("exit second-gate, " + string.Join(", ", Enumerable.Range(0, 12).Select(i => "enter second-zone" + i)), Search());
    }

    [Fact]
    public void Neighbourhoods_follow_their_movers_when_two_change_places_along_z()
    {
        // One mover heard (its neighbourhood holds every static), one not (only statics someone listens to).
        var listener = Entry("listener", Vector3.Zero, Vector3.One, trigger: false, mover: true);
        var quiet = Entry("quiet", new Vector3(1.2f, 0f, 0.1f), Vector3.One, trigger: false, mover: true, heard: false);
        Entry("floor", new Vector3(0f, -0.9f, 0f), Vector3.One, trigger: false, mover: false, heard: false);
        Assert.Equal("enter listener-floor", Search());

        // The quiet one moves ahead of the listener along z: the listener still stands on the floor.
        Place(quiet, new Vector3(1.2f, 0f, -0.1f));
        Assert.Equal("", Search());
        Assert.Equal("", Search());
    }
}
