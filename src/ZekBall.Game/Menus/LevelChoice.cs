using System.Collections;
using ZekBall.Game.Backend;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Menus;

/// <summary>
/// The rules for the next level, shared by the level start screen and the level result screen: ask the backend
/// where the player stands, work out the level number, its position in the list and how many positions are open,
/// and store them in <see cref="SaveAndLoadDataFeature"/> for the race scene; then the limit check and the start
/// report. Run <see cref="Query"/> as a routine of the screen; <see cref="Failure"/> tells how it ended.
/// </summary>
public sealed class LevelChoice
{
    public const string LastLevelFailedMessage = "Couldn't check the last paid level, please try again later";
    public const string TournamentMapFailedMessage = "Couldn't check tournament levels, please try again later";
    public const string AvailableLevelsFailedMessage = "Couldn't check the available levels, please try again later";
    public const string EmptyTournamentMessage = "This tournament has no levels to play yet.\nPlease try again later.";
    public const string TournamentFinishedMessage =
        "Well done!\nYou have passed all the levels in this tournament.\nRather, participate in others!";
    public const string SubscriptionLimitMessage =
        "According to your subscription, the available levels are over.\nSign up for a subscription and come back, hero!";
    public const string StartFailedMessage =
        "An error occurred at the start of the level.\nCheck your internet connection and try again later.";

    /// <summary>Stakes the start report names; the backend settles the race with them.</summary>
    public const int WinCost = 1;
    public const int LoseCost = 1;

    /// <summary>
    /// The stakes a single-race level is played for, as its race shows them: level 1 for nothing but its chest
    /// (<see cref="LevelFeature.FirstLevelWinCost"/>), every later level for <see cref="WinCost"/> and <see cref="LoseCost"/>.
    /// </summary>
    public static (int Win, int Lose) SingleRaceStakes(int levelNumber) =>
        levelNumber == 1 ? (LevelFeature.FirstLevelWinCost, LevelFeature.FirstLevelLoseCost) : (WinCost, LoseCost);

    public LevelChoiceFailure Failure { get; private set; }

    public bool Tournament { get; private set; }

    public int LevelNumber { get; private set; }

    public int Position { get; private set; }

    public int OpenCount { get; private set; }

    /// <summary>The limit is reached when a limit is set (not 0) and it is below the position.</summary>
    public static bool LimitReached(int openCount, int position) => openCount != 0 && openCount < position;

    /// <summary>The message of the limit for the race mode.</summary>
    public static string LimitMessage(bool tournament) => tournament ? TournamentFinishedMessage : SubscriptionLimitMessage;

    /// <summary>
    /// Asks the backend for the player's last level (and the tournament's map, or the plan's open level count),
    /// then stores the choice in <paramref name="saver"/>. On a failure <see cref="Failure"/> says which query
    /// failed and nothing is stored.
    /// </summary>
    public IEnumerator Query(LumoApiManager api, TempDataSaver? tempSaver, SaveAndLoadDataFeature saver)
    {
        Failure = LevelChoiceFailure.None;
        Tournament = tempSaver != null && tempSaver.RaceMode == RaceMode.TournamentRace;
        var testMode = saver.isTestMode;
        if (Tournament)
        {
            var key = tempSaver!.TournamentKey ?? string.Empty;
            var lastTask = api.GetLastTournamentLevel(StringHelper.GameName, key, testMode);
            yield return Wait.For(lastTask);
            var last = lastTask.CompletedResult();
            if (last == -1)
            {
                Failure = LevelChoiceFailure.LastLevel;
                yield break;
            }

            var mapTask = api.GetTournamentMap(key, testMode);
            yield return Wait.For(mapTask);
            var map = mapTask.CompletedResult();
            if (map == null)
            {
                Failure = LevelChoiceFailure.TournamentMap;
                yield break;
            }

            // An empty map would read as "no limit" and start a level the tournament does not have.
            if (map.Count == 0)
            {
                Failure = LevelChoiceFailure.EmptyTournament;
                yield break;
            }

            Position = last + 1;
            OpenCount = map.Count;
            LevelNumber = last >= 0 && last < map.Count ? map[last] : saver.currentLevelNumber;
        }
        else
        {
            var lastTask = api.GetLastPaidLevel(StringHelper.GameName, testMode);
            yield return Wait.For(lastTask);
            var last = lastTask.CompletedResult();
            if (last == -1)
            {
                Failure = LevelChoiceFailure.LastLevel;
                yield break;
            }

            var subscription = api.Host.Settings.HasKey(StringHelper.SubscriptionID)
                ? api.Host.Settings.GetInt(StringHelper.SubscriptionID)
                : 0;
            var openTask = api.GetAvaliableLevels(subscription, testMode);
            yield return Wait.For(openTask);
            if (openTask.CompletedResult() == -1)
            {
                Failure = LevelChoiceFailure.AvailableLevels;
                yield break;
            }

            LevelNumber = last + 1;
            Position = last + 1;
            OpenCount = openTask.CompletedResult();
        }

        saver.currentLevelNumber = LevelNumber;
        saver.currentLevelNumInList = Position;
        saver.avaliableLevelCount = OpenCount;
    }

    /// <summary>
    /// Reports the start of the stored level (a tournament's under its key) and hands the result word to
    /// <paramref name="callback"/>; the caller has done the limit check.
    /// </summary>
    public static IEnumerator ReportStart(LumoApiManager api, TempDataSaver? tempSaver, SaveAndLoadDataFeature saver, Action<string> callback)
    {
        var position = saver.currentLevelNumInList;
        if (tempSaver != null && tempSaver.RaceMode == RaceMode.TournamentRace)
        {
            return api.StartTournamentLevelRequest(StringHelper.GameName, tempSaver.TournamentKey ?? string.Empty, position,
                WinCost, LoseCost, callback, saver.isTestMode);
        }

        // The race builds level 1 by the level number; the report names the position, the same number in a single race.
        var (win, lose) = SingleRaceStakes(saver.currentLevelNumber);
        return api.StartLevelRequest(StringHelper.GameName, position, win, lose, callback, saver.isTestMode);
    }

    /// <summary>Opens the race scene, which builds the stored level.</summary>
    public static void OpenRace(Component from) => from.Host.Scenes.LoadScene(StringHelper.GameSceneName);
}
