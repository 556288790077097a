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
            // Nothing holds on to an ended pair: handlers see Collision records of their own.
            finder.Recycle();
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

        var sideA = new CollisionEvent(pair, sideA: true, enter);
        DeliverTo(pair.A, ref sideA, enter);
        var sideB = new CollisionEvent(pair, sideA: false, enter);
        DeliverTo(pair.B, ref sideB, enter);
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

            try
            {
                contact.TryDeliver(receiver, ref _counts);
            }
            catch (Exception ex)
            {
                _log.Error(receiver.GetType().Name + contact.Name + " failed: " + ex);
            }
        }

        _receivers.Clear();
    }

    private void CollectReceivers(ColliderEntry side, bool enter)
    {
        _receivers.Clear();

        // A pooled copy put back is as good as destroyed: nobody on it hears of it.
        if (side.LifeOver)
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
