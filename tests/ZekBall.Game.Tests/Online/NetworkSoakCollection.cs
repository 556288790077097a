namespace ZekBall.Game.Tests.Online;

/// <summary>Long network runs (the fuzz test) run on their own, after the parallel tests, so a busy machine
/// cannot starve their sockets into timeouts.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkSoakCollection
{
    public const string Name = "Network soak";
}
