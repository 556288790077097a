using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Rivals;

/// <summary>A rival runner's record. Its fields come with the rival spawn; the level hub names it in EnemyFinished.</summary>
public sealed class EnemyRefs : Component
{
}
