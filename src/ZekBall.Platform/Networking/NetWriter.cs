using System.Buffers.Binary;

namespace ZekBall.Platform.Networking;

/// <summary>
/// Builds one message in the layer's encoding: unsigned integers as LEB128 (7 bits a byte, low bits first,
/// high bit set on every byte but the last), signed integers zigzag-mapped first, fixed 32-bit values and
/// floats little-endian, a bool as one byte 0 or 1, a text as a presence byte (0 none, 1 present) then, when
/// present, its length in UTF-16 code units as a little-endian 32-bit integer and the code units little-endian.
/// One writer is reused for every message a peer sends.
/// </summary>
public sealed class NetWriter
{
    private byte[] _buffer;
    private int _length;

    public NetWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;

    public byte[] Buffer => _buffer;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Reset() => _length = 0;

    public byte[] ToArray() => Written.ToArray();

    public void PutByte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    public void PutBool(bool value) => PutByte(value ? (byte)1 : (byte)0);

    public void PutVarUInt(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[_length++] = (byte)value;
    }

    /// <summary>Zigzag: 0 → 0, -1 → 1, 1 → 2, -2 → 3 …, then as <see cref="PutVarUInt"/>.</summary>
    public void PutVarInt(long value) => PutVarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void PutUInt32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void PutInt32(int value) => PutUInt32(unchecked((uint)value));

    public void PutFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void PutText(string? value)
    {
        if (value == null)
        {
            PutByte(0);
            return;
        }

        PutByte(1);
        PutInt32(value.Length);
        Ensure(value.Length * 2);
        for (var i = 0; i < value.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length), value[i]);
            _length += 2;
        }
    }

    public void PutBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    private void Ensure(int more)
    {
        if (_length + more <= _buffer.Length)
        {
            return;
        }

        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}
