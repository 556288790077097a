using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>One kind of contact event, as the dispatcher hands it to each receiving component.</summary>
internal interface IContactEvent
{
    /// <summary>The handler's name, for the log line when a receiver throws.</summary>
    string Name { get; }

    /// <summary>Tells the receiver if it handles this kind; false when it does not.</summary>
    bool TryDeliver(Component receiver, ref ContactEventCounts counts);
}
