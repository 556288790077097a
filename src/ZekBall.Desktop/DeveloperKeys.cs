using ZekBall.Game.Content;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Input;
using ZekBall.Platform.Scenes;

namespace ZekBall.Desktop;

/// <summary>
/// Keys of the desktop window for playing on after a level ends: R starts the current level again, N opens the
/// next one (back to level 1 after the last). They act only while a race scene is open and no text field has the
/// keyboard. Lives across scene loads.
/// </summary>
public sealed class DeveloperKeys : Component
{
    public const string ObjectName = "DeveloperKeys";

    public static DeveloperKeys Add(GameHost host)
    {
        var holder = new GameObject(ObjectName, host.Scenes.ActiveScene);
        host.Scenes.KeepAlive(holder);
        return holder.AddComponent<DeveloperKeys>();
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (Host.Ui.Focused != null || Host.Scenes.ActiveScene.Name != StringHelper.GameSceneName)
        {
            return;
        }

        if (input.GetKeyDown(Key.R))
        {
            Host.Log.Info("R: the level starts again");
            GameScenes.RestartLevel(Host);
        }
        else if (input.GetKeyDown(Key.N))
        {
            Host.Log.Info("N: the next level opens");
            GameScenes.OpenNextLevel(Host);
        }
    }
}
