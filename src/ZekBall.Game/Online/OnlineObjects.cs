using ZekBall.Platform.Hosting;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Online;

/// <summary>
/// The process-wide objects of the online race: the networking layer (with the networked player template) and
/// the match manager, each on a kept-alive object of its own, so ending a match can destroy the first and keep
/// the second. The start-up scene makes them; calling again makes only what is missing.
/// </summary>
public static class OnlineObjects
{
    public const string NetworkManagerObjectName = "NetworkManager";
    public const string GameManagerObjectName = "NetworkGameManager";

    /// <summary>Template of the networked player object: one per client, owned by it.</summary>
    public static Prefab NetPlayerTemplate { get; } = new("NetPlayer", go =>
    {
        go.AddComponent<NetworkObject>();
        go.AddComponent<NetPlayer>();
        go.AddComponent<ClientNetworkTransform>();
    });

    public static (NetworkManager Network, NetworkGameManager Game) Ensure(GameHost host)
    {
        var network = host.Scenes.FindObjectOfType<NetworkManager>(includeInactive: true);
        if (network == null || network.IsDestroyed)
        {
            var holder = new GameObject(NetworkManagerObjectName, host.Scenes.ActiveScene);
            network = holder.AddComponent<NetworkManager>();
        }

        network.PlayerTemplate ??= NetPlayerTemplate;
        var game = host.Scenes.FindObjectOfType<NetworkGameManager>(includeInactive: true);
        if (game == null || game.IsDestroyed)
        {
            var holder = new GameObject(GameManagerObjectName, host.Scenes.ActiveScene);
            holder.AddComponent<NetworkObject>();
            game = holder.AddComponent<NetworkGameManager>();
        }

        game.Subscribe();
        return (network, game);
    }
}
