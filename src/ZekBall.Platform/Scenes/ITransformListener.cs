namespace ZekBall.Platform.Scenes;

/// <summary>Hears that a transform's world pose changed (once until the pose is read again).</summary>
internal interface ITransformListener
{
    void WorldPoseChanged(Transform transform);
}
