namespace ZekBall.Backend.Services;

/// <summary>The game services under "/services/": anonymous sign-in and lobbies, on the backend's database.</summary>
internal static class ServicesRegistration
{
    public static IServiceCollection AddGameServices(this IServiceCollection services) =>
        services
            .AddSingleton<PlayerDirectory>()
            .AddSingleton<LobbyStore>()
            .AddSingleton<PlayerFilter>()
            .AddSingleton<SignInAddressLimiter>();

    public static WebApplication MapGameServices(this WebApplication app)
    {
        // Made now, so the tables exist before the first request.
        _ = app.Services.GetRequiredService<PlayerDirectory>();
        _ = app.Services.GetRequiredService<LobbyStore>();
        app.MapGroup("/services").AllowAnonymous()
            .MapServiceAuth()
            .MapLobbies(app.Services.GetRequiredService<PlayerFilter>());
        return app;
    }
}
