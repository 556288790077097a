using ZekBall.Desktop.Audio;
using ZekBall.Desktop.Cli;
using ZekBall.Desktop.Demo;
using ZekBall.Game.Content;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;

namespace ZekBall.Desktop;

/// <summary>
/// Chooses what the run starts with: --level or --tournament-level open that race of the game, the game's
/// start-up scene opens otherwise, and the demo scene shows with --demo or while the game has no start-up scene.
/// </summary>
public static class GameStart
{
    public static void Begin(GameHost host, CommandLine line)
    {
        RegisterDefaultClips(host);
        if (line.Demo)
        {
            LoadDemo(host);
            return;
        }

        GameScenes.Register(host);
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
            host.Log.Info("the game has no start-up scene yet; showing the demo scene (--level N opens a race)");
            LoadDemo(host);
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
