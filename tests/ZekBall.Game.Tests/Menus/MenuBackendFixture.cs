namespace ZekBall.Game.Tests.Menus;

/// <summary>One backend for a test class; each test still gets hosts of its own.</summary>
public sealed class MenuBackendFixture : IAsyncLifetime
{
    public MenuBackend Backend { get; } = new();

    public Task InitializeAsync() => Backend.InitializeAsync();

    public Task DisposeAsync() => Backend.DisposeAsync();
}
