namespace ZekBall.Platform.Physics;

/// <summary>Implemented by a component that wants the solid contacts of its object's colliders.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionExit(Collision collision);
}
