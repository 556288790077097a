using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Online;

/// <summary>One player's line in a lobby: the name and a ready mark. Starts hidden.</summary>
public sealed class MatchMackingPlayerUI : Component
{
    public UiText? playerNameText;
    public GameObject? readyImg;

    protected override void Awake()
    {
        readyImg?.SetActive(false);
        GameObject.SetActive(false);
    }

    public void SetPlayerName(string name)
    {
        if (playerNameText != null)
        {
            playerNameText.Text = name;
        }
    }

    public void SetReadyBtn(bool ready) => readyImg?.SetActive(ready);
}
