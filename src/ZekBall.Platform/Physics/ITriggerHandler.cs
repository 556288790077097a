namespace ZekBall.Platform.Physics;

/// <summary>Implemented by a component that wants the trigger contacts of its object's colliders.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}
