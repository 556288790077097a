using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Common;

/// <summary>The shared host fixture with one scene to build.</summary>
public sealed class SceneHost : IDisposable
{
    private readonly HostFixture _fixture = new();

    public string Root => _fixture.Root;

    public GameHost Host => _fixture.Host;

    /// <summary>Error lines containing <paramref name="text"/> belong to the test; one must come.</summary>
    public void ExpectError(string text) => _fixture.ExpectError(text);

    public Scene Load(string name, Action<Scene> build)
    {
        if (!Host.Scenes.IsRegistered(name))
        {
            Host.Scenes.Register(name, build);
        }

        return Host.Scenes.LoadScene(name).Scene!;
    }

    public void Dispose() => _fixture.Dispose();
}
