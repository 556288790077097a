using System.Collections;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Services;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Online;

/// <summary>
/// The list of open lobbies of the player's city, asked for again every second while the list is shown. Each
/// lobby gets one entry copied from <see cref="lobbyItemTemplate"/>; with none, <see cref="emptyListPanel"/> shows.
/// </summary>
public sealed class ListLobbyPanel : Component
{
    /// <summary>Players choose no city: every list asks for this one.</summary>
    public const string City = "Moscow";

    public const string ListFailedWarning = "Ошибка при получении списка лобби";

    public LobbyPanel? currentLobbyPanel;

    /// <summary>The main menu panel, shown again by the back button.</summary>
    public GameObject? mainMenuPanel;

    public Prefab? lobbyItemTemplate;
    public Transform? scrollPanelTransform;
    public GameObject? emptyListPanel;
    public UiButton? backBtn;

    /// <summary>The entries shown, in list order.</summary>
    public readonly List<GameObject> listLobbyItems = new();

    /// <summary>How many list answers arrived (the refresh's heartbeat, for screens and tests).</summary>
    public int refreshCount;

    private Action? _back;

    protected override void Awake()
    {
        currentLobbyPanel ??= FindObjectOfType<LobbyPanel>(includeInactive: true);
        _back = Click_BackBtn;
    }

    protected override void OnEnable()
    {
        backBtn?.OnClick.AddListener(_back!);
        emptyListPanel?.SetActive(false);
        StartRoutine(Refresh());
    }

    protected override void OnDisable()
    {
        backBtn?.OnClick.RemoveListener(_back!);
        StopAllRoutines();
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            var manager = LiveOnline.LobbyManager(Host);
            if (manager == null || manager.IsDestroyed)
            {
                Host.Log.Warning(ListFailedWarning + ": no lobby manager");
            }
            else
            {
                var request = manager.ListLobbies(City);
                yield return Wait.For(request);
                if (request.IsFaulted || request.IsCanceled)
                {
                    Host.Log.Warning(ListFailedWarning);
                }
                else
                {
                    refreshCount++;
                    Rebuild(request.CompletedResult());
                }
            }

            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>Shows one entry per lobby, in the order given, and no other.</summary>
    /// <remarks>
    /// Entries already shown are filled anew rather than made again: a press that spans a refresh then still
    /// lands on the entry it began on.
    /// </remarks>
    public void Rebuild(List<Lobby> lobbies)
    {
        while (listLobbyItems.Count > lobbies.Count)
        {
            Host.Destroy(listLobbyItems[^1]);
            listLobbyItems.RemoveAt(listLobbyItems.Count - 1);
        }

        if (lobbies.Count == 0)
        {
            emptyListPanel?.SetActive(true);
            return;
        }

        emptyListPanel?.SetActive(false);
        if (lobbyItemTemplate == null)
        {
            Host.Log.Warning("ListLobbyPanel: no entry template");
            return;
        }

        for (var i = 0; i < lobbies.Count; i++)
        {
            if (i == listLobbyItems.Count)
            {
                // The scroll list lays its entries out again by itself when they change.
                listLobbyItems.Add(Host.Instantiate(lobbyItemTemplate, scrollPanelTransform ?? Transform));
            }

            var button = listLobbyItems[i].GetComponent<LobbyButton>();
            if (button != null)
            {
                button.SetLobbyInfo(lobbies[i]);
                button.SetLobbiesPanels(this, currentLobbyPanel);
            }
        }
    }

    public void Click_BackBtn()
    {
        MenuViews.SetShown(mainMenuPanel, true);
        MenuViews.SetShown(GameObject, false);
    }
}
