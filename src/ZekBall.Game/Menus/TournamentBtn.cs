/*
 * Turns one tournament record into a coloured list button and acts on its press. TournamentsPanel
 * creates the copy, sets its panel references, then calls SetTournament, which stores the record
 * and the participation flag that click_TournamentBtn later reads. A press either reports
 * non-participation through the list's error panel, or stores the race mode and tournament key in
 * TempDataSaver and opens the level start screen.
 */
using ZekBall.Game.Backend;
using ZekBall.Game.Session;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>One tournament of the list: its name, coloured by participation; a participant's press opens the level start screen.</summary>
public sealed class TournamentBtn : Component
{
    public const string NotParticipantMessage = "You are not a participant in this tournament.\nGo to ZEKLUMO and get involved.";

    public UiImage? btnImage;
    public UiText? tournamentNameText;
    public Color activeColor = new(0.2f, 0.65f, 0.35f, 1f);
    public Color unactiveColor = new(0.4f, 0.42f, 0.5f, 1f);
    public TournamentsPanel? tournamentsPanel;
    public LevelInfoPanel? levelInfoPanel;
    public Tournament? tournament;
    public bool isParticipant;

    /// <summary>
    /// Set in Awake and needed by OnEnable and OnDisable, so the listener added is also the one
    /// removed.
    /// </summary>
    private Action? _click;

    protected override void Awake()
    {
        levelInfoPanel ??= FindObjectOfType<LevelInfoPanel>(includeInactive: true);
        _click = click_TournamentBtn;
    }

    protected override void OnEnable() => GetComponent<UiButton>()?.OnClick.AddListener(_click!);

    protected override void OnDisable() => GetComponent<UiButton>()?.OnClick.RemoveListener(_click!);

    /// <summary>
    /// The caller decides participation by looking for the stored user id in the record's
    /// playersList; with 7 stored and 7 listed, participant is true. Nothing is rechecked at press
    /// time.
    /// </summary>
    public void SetTournament(Tournament record, bool participant)
    {
        tournament = record;
        isParticipant = participant;
        if (tournamentNameText != null)
        {
            tournamentNameText.Text = record.name ?? string.Empty;
        }

        if (btnImage != null)
        {
            btnImage.Color = participant ? activeColor : unactiveColor;
        }
    }

    public void click_TournamentBtn()
    {
        if (tournament == null)
        {
            return;
        }

        if (!isParticipant)
        {
            // Borrowed from the owning list, so it is null when tournamentsPanel was not set; the
            // message then goes to the log.
            var error = tournamentsPanel?.errorPanel;
            if (error == null)
            {
                Host.Log.Warning("TournamentBtn: no error panel to show: " + NotParticipantMessage);
                return;
            }

            error.SetActive(true);
            error.SetMessage(NotParticipantMessage);
            error.ShowCloseBtn(true);
            return;
        }

        // The choice is stored before the start screen is shown, so it is already in place when
        // that screen opens.
        var saver = FindObjectOfType<TempDataSaver>(includeInactive: true);
        if (saver != null)
        {
            saver.RaceMode = RaceMode.TournamentRace;
            saver.TournamentKey = tournament.tournament_key;
        }

        var panel = levelInfoPanel;
        if (panel == null)
        {
            Host.Log.Warning("TournamentBtn: no level start screen to open");
            return;
        }

        var view = panel.GetComponent<UiView>();
        if (view != null)
        {
            view.Show();
        }
        else
        {
            panel.GameObject.SetActive(true);
        }
    }
}
