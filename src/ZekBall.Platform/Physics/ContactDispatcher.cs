using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>
/// Tells receivers about the contacts a search found: every exit first, then every enter, each pair to side A and
/// then side B. A collider's receivers are the components on its own object, then those on its body's object
/// when the collider sits on a child of the body. A receiver that throws is logged and the others still hear.
/// </summary>
internal sealed class ContactDispatcher
{
    private readonly GameLog _log;
    private readonly List<Component> _receivers = [];

    // Records of solid contacts, one per event of a dispatch, filled anew at the next one: a race tells thousands.
    private readonly List<Collision> _records = [];
    private int _recordsUsed;
    private bool _dispatching;
    private ContactEventCounts _counts;

    public ContactDispatcher(GameLog log) => _log = log;

    public ContactEventCounts Counts => _counts;

    public void Dispatch(ContactFinder finder)
    {
        var exits = finder.Exits;
        var enters = finder.Enters;
        if (exits.Count == 0 && enters.Count == 0)
        {
            return;
        }

        // Handlers may disable colliders or step nothing else; a nested dispatch is never started.
        if (_dispatching)
        {
            return;
        }

        _dispatching = true;
        try
        {
            for (var i = 0; i < exits.Count; i++)
            {
                Deliver(exits[i], enter: false);
            }

            for (var i = 0; i < enters.Count; i++)
            {
                var pair = enters[i];
                // A contact that ended during this dispatch (its collider went away) gets no enter.
                if (!pair.A.Removed && !pair.B.Removed)
                {
                    Deliver(pair, enter: true);
                }
                else
                {
                    finder.Drop(pair);
                }
            }
        }
        finally
        {
            // Nothing holds on to an ended pair: handlers see Collision records of the dispatcher's.
            finder.Recycle();
            _recordsUsed = 0;
            _dispatching = false;
        }
    }

    private void Deliver(ContactPair pair, bool enter)
    {
        if (pair.Trigger)
        {
            var toA = new TriggerEvent(pair.B.Collider, enter);
            DeliverTo(pair.A, ref toA, enter);
            var toB = new TriggerEvent(pair.A.Collider, enter);
            DeliverTo(pair.B, ref toB, enter);
            return;
        }

        var sideA = new CollisionEvent(pair, sideA: true, enter, this);
        DeliverTo(pair.A, ref sideA, enter);
        var sideB = new CollisionEvent(pair, sideA: false, enter, this);
        DeliverTo(pair.B, ref sideB, enter);
    }

    /// <summary>A record for one more event of this dispatch.</summary>
    public Collision NextRecord()
    {
        if (_recordsUsed == _records.Count)
        {
            _records.Add(new Collision());
        }

        return _records[_recordsUsed++];
    }

    private void DeliverTo<TEvent>(ColliderEntry side, ref TEvent contact, bool enter)
        where TEvent : struct, IContactEvent
    {
        CollectReceivers(side, enter);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var receiver = _receivers[i];
            if (!StillReceives(receiver, enter))
            {
                continue;
            }

            // What the game does on a contact is booked by receiver, apart from the physics step's own work.
            var mark = AllocationProbe.Mark();
            try
            {
                contact.TryDeliver(receiver, ref _counts);
            }
            catch (Exception ex)
            {
                _log.Error(receiver.GetType().Name + contact.Name + " failed: " + ex);
            }

            AllocationProbe.Book("contact handler", receiver.GetType(), mark);
        }

        _receivers.Clear();
    }

    private void CollectReceivers(ColliderEntry side, bool enter)
    {
        _receivers.Clear();

        // A pooled copy put back is as good as destroyed: nobody on it hears of it. A side with no handler at all (most
        // balls meeting a volume) has nothing to look through.
        if (side.LifeOver || !side.HasReceivers)
        {
            return;
        }

        AddReceivers(side.Collider.GameObject, enter);
        var body = side.Body;
        if (body != null && !ReferenceEquals(body.GameObject, side.Collider.GameObject))
        {
            AddReceivers(body.GameObject, enter);
        }
    }

    private void AddReceivers(GameObject go, bool enter)
    {
        if (go.IsDestroyed && enter)
        {
            return;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is ITriggerHandler or ICollisionHandler)
            {
                _receivers.Add(c);
            }
        }
    }

    // Enters go to live components only; exits also reach those whose object was just switched off.
    private static bool StillReceives(Component c, bool enter) =>
        enter ? c.IsActiveAndEnabled : !c.IsDestroyed;
}
