using System.Reflection;
using ZekBall.Desktop.Audio;
using ZekBall.Desktop.Cli;
using ZekBall.Desktop.Demo;
using ZekBall.Platform.Hosting;

namespace ZekBall.Desktop;

/// <summary>
/// Chooses what the run starts with: the game's scenes when the game registers them, the demo scene with
/// --demo or while the game has none.
/// </summary>
public static class GameStart
{
    public const string GameBootstrapType = "ZekBall.Game.GameBootstrap, ZekBall.Game";

    public static void Begin(GameHost host, CommandLine line)
    {
        RegisterDefaultClips(host);
        if (!line.Demo && RegisterGameScenes(host) && host.Scenes.RegisteredCount > 0)
        {
            host.Scenes.LoadScene(0);
            return;
        }

        if (!line.Demo)
        {
            host.Log.Info("the game registers no scenes yet; showing the demo scene");
        }

        DemoScene.Register(host);
        host.Scenes.LoadScene(DemoScene.Name);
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

    // The game's entry is looked up by name so the desktop builds before the game has one.
    private static bool RegisterGameScenes(GameHost host)
    {
        var type = Type.GetType(GameBootstrapType, throwOnError: false);
        var register = type?.GetMethod("RegisterScenes", BindingFlags.Public | BindingFlags.Static, [typeof(GameHost)]);
        if (register == null)
        {
            return false;
        }

        try
        {
            register.Invoke(null, [host]);
            return true;
        }
        catch (TargetInvocationException e)
        {
            host.Log.Error("the game's scenes failed to register: " + e.InnerException);
            return false;
        }
    }
}
