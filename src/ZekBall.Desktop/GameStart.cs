using ZekBall.Desktop.Audio;
using ZekBall.Desktop.Cli;
using ZekBall.Desktop.Demo;
using ZekBall.Game.Autoplay;
using ZekBall.Game.Content;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;

namespace ZekBall.Desktop;

/// <summary>
/// Chooses what the run starts with. Every run first makes the process-wide objects and runs the start-up steps
/// (<see cref="SessionObjects.StartUp"/>); then --level or --tournament-level open that race of the game, --demo
/// the demo scene; otherwise the game's start-up scene opens, or, while the game has none, the single race at the
/// player's stored level. A window run with --dev also gets the developer keys (R: the level again, N: the next level), and
/// --autoplay a scripted player.
/// </summary>
public static class GameStart
{
    public static void Begin(GameHost host, CommandLine line)
    {
        RegisterDefaultClips(host);
        SessionObjects.StartUp(host);
        if (line.Autoplay)
        {
            AutoPlayer.Add(host, line.AutoplaySkill, line.AutoplayLevels ?? 0);
        }

        if (line.Demo)
        {
            LoadDemo(host);
            return;
        }

        GameScenes.Register(host);
        // The result screen carries a player on after a level; the keys that did it stay for developers.
        if (line.Dev && !line.RunsHeadless)
        {
            DeveloperKeys.Add(host);
        }

        if (GameScenes.OpenFromLaunchOptions(host))
        {
            return;
        }

        if (host.Scenes.IsRegistered(StringHelper.PreloadSceneName))
        {
            host.Scenes.LoadScene(StringHelper.PreloadSceneName);
        }
        else
        {
            // Until the game has its start-up scene, a run opens the player's race.
            GameScenes.OpenStoredLevel(host);
        }
    }

    /// <summary>The sounds every build has; the game may register more, or replace these, by name.</summary>
    public static void RegisterDefaultClips(GameHost host)
    {
        foreach (var name in SoundSynth.DefaultClips)
        {
            if (!host.Audio.HasClip(name))
            {
                host.Audio.RegisterClip(name, SoundSynth.DefaultLength(name));
            }
        }
    }

    private static void LoadDemo(GameHost host)
    {
        DemoScene.Register(host);
        host.Scenes.LoadScene(DemoScene.Name);
    }
}
