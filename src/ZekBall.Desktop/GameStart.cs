using ZekBall.Desktop.Audio;
using ZekBall.Desktop.Autoplay;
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
/// the demo scene, --launcher the alternative launcher; otherwise the loading screen, which opens the start-up
/// scene. A window run with --dev also gets the developer keys (R: the level again, N: the next level), --autoplay
/// a scripted player of the races and --autoplay-user a scripted sign-in through the form.
/// </summary>
public static class GameStart
{
    public static void Begin(GameHost host, CommandLine line)
    {
        RegisterDefaultClips(host);
        SessionObjects.StartUp(host);
        if (line.Autoplay)
        {
            AutoPlayer.Add(host, line.AutoplaySkill, line.AutoplayLevels ?? 0, line.AutoplayOnline);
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

        if (line.AutoplayUser != null)
        {
            AutoSignIn.Add(host, line.AutoplayUser).openAccount = line.AutoplayAccount;
        }

        // A player starts at the loading screen, which brings up the start-up scene.
        host.Scenes.LoadScene(line.Launcher ? PreloadLayout.LauncherSceneName : PreloadLayout.LoaderSceneName);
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
