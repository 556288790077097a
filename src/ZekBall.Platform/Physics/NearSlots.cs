using System.Runtime.CompilerServices;

namespace ZekBall.Platform.Physics;

/// <summary>The slots a small neighbourhood holds in place (most movers have a few statics around them).</summary>
[InlineArray(Length)]
internal struct NearSlots
{
    public const int Length = 8;

    private int _slot;
}
