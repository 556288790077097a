using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Common;

/// <summary>A host on the test clock with its storage in a temporary folder, and one scene to build.</summary>
public sealed class SceneHost : IDisposable
{
    public SceneHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "zekball-common-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new GameHost(new GameHostOptions
        {
            Seed = 1,
            StorageRoot = Root,
            Log = new GameLog(filePath: null, toConsole: false),
        });
    }

    public string Root { get; }

    public GameHost Host { get; }

    public Scene Load(string name, Action<Scene> build)
    {
        if (!Host.Scenes.IsRegistered(name))
        {
            Host.Scenes.Register(name, build);
        }

        return Host.Scenes.LoadScene(name).Scene!;
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
