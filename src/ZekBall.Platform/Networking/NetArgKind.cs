namespace ZekBall.Platform.Networking;

/// <summary>The kinds of value a numbered call carries, each in the layer's encoding (see <see cref="NetWriter"/>).</summary>
public enum NetArgKind : byte
{
    /// <summary>Unsigned integer up to 64 bits, LEB128.</summary>
    UInt,

    /// <summary>Signed integer up to 64 bits, zigzag then LEB128.</summary>
    Int,

    /// <summary>Presence byte, 32-bit length in UTF-16 units, the units; at most <see cref="NetCallDefinition.MaxTextLength"/>.</summary>
    Text,

    /// <summary>One byte, 0 or 1.</summary>
    Bool,

    /// <summary>32-bit IEEE float, little-endian, finite.</summary>
    Float,
}
