using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Common;

/// <summary>
/// Relays the contacts of its object's collider as four events. The runner, every ball and every rival carry
/// one; their contact logic subscribes to it. A contact with no subscriber does nothing.
/// </summary>
public sealed class CollisionCatcher : Component
{
}
