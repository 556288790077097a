/*
 * Passes one trigger enter or exit to a receiver: TryDeliver returns false, counting nothing,
 * unless the component handles triggers.
 */
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>A trigger contact beginning or ending, told to the receivers on one side.</summary>
internal readonly struct TriggerEvent(Collider other, bool enter) : IContactEvent
{
    public string Name => enter ? ".OnTriggerEnter" : ".OnTriggerExit";

    public bool TryDeliver(Component receiver, ref ContactEventCounts counts)
    {
        if (receiver is not ITriggerHandler handler)
        {
            return false;
        }

        if (enter)
        {
            // Counted before the call, so a handler that throws is still included in the totals.
            counts.TriggerEnters++;
            handler.OnTriggerEnter(other);
        }
        else
        {
            counts.TriggerExits++;
            handler.OnTriggerExit(other);
        }

        return true;
    }
}
