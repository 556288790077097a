using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Desktop.Demo;

/// <summary>A stand-in scene from the platform's data: a road of blocks, a runner, targets and a HUD panel.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(GameHost host)
    {
        if (!host.Scenes.IsRegistered(Name))
        {
            host.Scenes.Register(Name, Build);
        }
    }

    public static void Build(Scene scene)
    {
        _ = new GameObject("Demo", scene);
    }
}
