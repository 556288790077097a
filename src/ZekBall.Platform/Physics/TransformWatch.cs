using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>
/// The colliders on one transform, listening for its pose to change so the world reads again only what moved.
/// </summary>
internal sealed class TransformWatch : ITransformListener
{
    private readonly List<TransformWatch> _moved;

    public TransformWatch(List<TransformWatch> moved) => _moved = moved;

    public List<ColliderEntry> Entries { get; } = new(1);

    /// <summary>Waiting in the world's list of moved transforms.</summary>
    public bool Queued { get; set; }

    /// <summary>Its transform went while it waited in that list: it is free once the list is read.</summary>
    public bool Orphaned { get; set; }

    public void WorldPoseChanged(Transform transform)
    {
        if (!Queued)
        {
            Queued = true;
            _moved.Add(this);
        }
    }
}
