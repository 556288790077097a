using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace ZekBall.Platform.Networking;

/// <summary>
/// Reads the encoding of <see cref="NetWriter"/> from a received message without ever reading past its end:
/// every read answers false on a truncated or malformed value, and nothing is thrown.
/// </summary>
public ref struct NetReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public NetReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public readonly bool AtEnd => _position >= _data.Length;

    public bool TryReadByte(out byte value)
    {
        if (_position >= _data.Length)
        {
            value = 0;
            return false;
        }

        value = _data[_position++];
        return true;
    }

    /// <summary>Only 0 and 1 are bools; any other byte is malformed.</summary>
    public bool TryReadBool(out bool value)
    {
        value = false;
        if (!TryReadByte(out var b) || b > 1)
        {
            return false;
        }

        value = b == 1;
        return true;
    }

    /// <summary>At most ten bytes; a value that does not fit 64 bits is malformed.</summary>
    public bool TryReadVarUInt(out ulong value)
    {
        value = 0;
        var shift = 0;
        for (var i = 0; i < 10; i++)
        {
            if (_position >= _data.Length)
            {
                return false;
            }

            var b = _data[_position++];
            if (i == 9 && b > 1)
            {
                return false;
            }

            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return true;
            }

            shift += 7;
        }

        return false;
    }

    public bool TryReadVarInt(out long value)
    {
        if (!TryReadVarUInt(out var raw))
        {
            value = 0;
            return false;
        }

        value = (long)(raw >> 1) ^ -(long)(raw & 1);
        return true;
    }

    public bool TryReadUInt32(out uint value)
    {
        if (Remaining < 4)
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(_position, 4));
        _position += 4;
        return true;
    }

    public bool TryReadInt32(out int value)
    {
        var ok = TryReadUInt32(out var raw);
        value = unchecked((int)raw);
        return ok;
    }

    /// <summary>NaN and infinities are malformed: no position or rotation may carry them.</summary>
    public bool TryReadFloat(out float value)
    {
        if (Remaining < 4)
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadSingleLittleEndian(_data.Slice(_position, 4));
        _position += 4;
        return float.IsFinite(value);
    }

    /// <summary>A text of at most <paramref name="maxLength"/> characters, or none; a longer one is refused
    /// before any of it is copied.</summary>
    public bool TryReadText(int maxLength, out string? value)
    {
        value = null;
        if (!TryReadByte(out var present) || present > 1)
        {
            return false;
        }

        if (present == 0)
        {
            return true;
        }

        if (!TryReadInt32(out var length) || length < 0 || length > maxLength || Remaining < length * 2)
        {
            return false;
        }

        value = length == 0 ? string.Empty : BuildText(_data.Slice(_position, length * 2), length);
        _position += length * 2;
        return true;
    }

    public bool TryReadBytes(int count, out ReadOnlySpan<byte> bytes)
    {
        if (count < 0 || Remaining < count)
        {
            bytes = default;
            return false;
        }

        bytes = _data.Slice(_position, count);
        _position += count;
        return true;
    }

    private static string BuildText(ReadOnlySpan<byte> units, int length)
    {
        if (BitConverter.IsLittleEndian)
        {
            return new string(MemoryMarshal.Cast<byte, char>(units));
        }

        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(units.Slice(i * 2, 2));
        }

        return new string(chars);
    }
}
