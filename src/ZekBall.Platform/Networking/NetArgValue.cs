/*
 * Keeps non-text values as raw bits that each accessor reinterprets without checking Kind.
 */
namespace ZekBall.Platform.Networking;

/// <summary>One decoded argument of a received call.</summary>
public readonly record struct NetArgValue(NetArgKind Kind, ulong Bits, string? Text)
{
    public ulong AsUInt => Bits;

    public long AsInt => unchecked((long)Bits);

    public bool AsBool => Bits != 0;

    /// <summary>
    /// The low 32 bits are the float's pattern.
    /// </summary>
    public float AsFloat => BitConverter.Int32BitsToSingle(unchecked((int)Bits));
}
