namespace ZekBall.Platform.Tests.Physics;

/// <summary>
/// Tests that count the bytes a host allocates run on their own, after the parallel ones: the engine keeps some of its
/// scratch stacks in statics that every world of the process shares, so a world stepped on another thread at the same
/// time grows them under this one.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
