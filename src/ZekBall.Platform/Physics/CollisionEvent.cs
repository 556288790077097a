using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>
/// A solid contact beginning or ending, told to the receivers on one side; the record (point, normal, relative
/// velocity as that side sees them) is filled for the first receiver that wants it and shared by the others.
/// </summary>
internal struct CollisionEvent(ContactPair pair, bool sideA, bool enter, ContactDispatcher records) : IContactEvent
{
    private Collision? _record;

    public readonly string Name => enter ? ".OnCollisionEnter" : ".OnCollisionExit";

    public bool TryDeliver(Component receiver, ref ContactEventCounts counts)
    {
        if (receiver is not ICollisionHandler handler)
        {
            return false;
        }

        if (_record == null)
        {
            pair.EnsureContact();
            _record = records.NextRecord();
            if (sideA)
            {
                _record.Set(pair.A.Collider, pair.B.Collider, pair.Point, pair.Normal, pair.RelativeVelocity);
            }
            else
            {
                _record.Set(pair.B.Collider, pair.A.Collider, pair.Point, -pair.Normal, -pair.RelativeVelocity);
            }
        }

        if (enter)
        {
            counts.CollisionEnters++;
            handler.OnCollisionEnter(_record);
        }
        else
        {
            counts.CollisionExits++;
            handler.OnCollisionExit(_record);
        }

        return true;
    }
}
