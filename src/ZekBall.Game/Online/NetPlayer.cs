using System.Globalization;
using ZekBall.Game.Session;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Rendering;

namespace ZekBall.Game.Online;

/// <summary>
/// The networked player object of one client, made by the networking layer when the client is admitted and
/// owned by it. On the owner's own peer it tells the server who the player is as soon as it exists.
/// </summary>
public sealed class NetPlayer : NetworkBehaviour
{
    /// <summary>This peer owns the object.</summary>
    public bool isOwner;

    /// <summary>The owner's client id.</summary>
    public ulong NetID;

    /// <summary>Display name; the object's name becomes it too.</summary>
    public new string Name = string.Empty;

    public string? LobbyID;

    public Color playerColor = Color.White;

    protected override void OnNetworkSpawn()
    {
        isOwner = IsOwner;
        if (!isOwner)
        {
            return;
        }

        NetID = OwnerClientId;
        var userName = Host.Settings.GetString(StringHelper.UserName);
        GameObject.Name = userName;
        Name = userName;
        var manager = FindObjectOfType<NetworkGameManager>(includeInactive: true);
        LobbyID = manager?.Lobby?.SignedInPlayerId;
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Я NetPlayer с id {0}, и я отправляю серверу свою инфу", NetID));
        if (manager == null)
        {
            Host.Log.Warning("NetPlayer: no NetworkGameManager to identify the player to");
            return;
        }

        manager.SendSetPlayerName(NetID, userName, Host.Settings.GetInt(StringHelper.UserLumoId), LobbyID);
    }
}
