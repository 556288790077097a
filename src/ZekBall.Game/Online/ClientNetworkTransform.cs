using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Online;

/// <summary>
/// A networked component with no data or behaviour of its own; the networking layer knows it by
/// <see cref="TypeName"/>.
/// </summary>
public sealed class ClientNetworkTransform : Component
{
    public const string TypeName = "ClientNetworkTransform";
}
