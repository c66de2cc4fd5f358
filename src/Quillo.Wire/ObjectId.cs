using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Quillo.Wire;

/// <summary>
/// A 12-byte id: 4 bytes of UTC seconds since 1970 (big-endian), 5 random bytes drawn once per process,
/// and a 3-byte big-endian counter that starts at a random value and wraps. Written as 24 lowercase hex digits.
/// The default value is the all-zero id.
/// </summary>
public readonly struct ObjectId : IEquatable<ObjectId>, IComparable<ObjectId>
{
    public const int ByteLength = 12;
    public const int TextLength = 24;

    private const int CounterMask = 0xFFFFFF;

    private static readonly byte[] ProcessRandom = RandomNumberGenerator.GetBytes(5);
    private static int _counter = RandomNumberGenerator.GetInt32(CounterMask + 1);

    // Bytes 0-3, 4-7 and 8-11 as big-endian words; comparing three ints is cheaper than a byte array.
    private readonly uint _a;
    private readonly uint _b;
    private readonly uint _c;

    /// <summary>The all-zero id.</summary>
    public static ObjectId Empty => default;

    public ObjectId(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != ByteLength)
        {
            throw new ArgumentException($"An object id has {ByteLength} bytes, not {bytes.Length}.", nameof(bytes));
        }
        _a = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        _b = BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]);
        _c = BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]);
    }

    /// <summary>A fresh id stamped with the current UTC time.</summary>
    public static ObjectId NewId() => NewId(DateTimeOffset.UtcNow);

    /// <summary>A fresh id stamped with <paramref name="time"/> (whole seconds; the counter still makes it unique).</summary>
    public static ObjectId NewId(DateTimeOffset time)
    {
        Span<byte> bytes = stackalloc byte[ByteLength];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, unchecked((uint)time.ToUnixTimeSeconds()));
        ProcessRandom.CopyTo(bytes[4..]);
        int counter = Interlocked.Increment(ref _counter) & CounterMask;
        bytes[9] = (byte)(counter >> 16);
        bytes[10] = (byte)(counter >> 8);
        bytes[11] = (byte)counter;
        return new ObjectId(bytes);
    }

    /// <summary>Reads 24 hex digits (either case). Anything else is a <see cref="FormatException"/>.</summary>
    public static ObjectId Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TryParse(text, out ObjectId id)
            ? id
            : throw new FormatException($"An object id is {TextLength} hexadecimal digits, not \"{text}\".");
    }

    public static bool TryParse(string? text, out ObjectId id)
    {
        id = default;
        if (text is null || text.Length != TextLength)
        {
            return false;
        }
        Span<byte> bytes = stackalloc byte[ByteLength];
        for (int i = 0; i < ByteLength; i++)
        {
            int high = HexValue(text[2 * i]);
            int low = HexValue(text[(2 * i) + 1]);
            if (high < 0 || low < 0)
            {
                return false;
            }
            bytes[i] = (byte)((high << 4) | low);
        }
        id = new ObjectId(bytes);
        return true;
    }

    /// <summary>The creation time in whole seconds (bytes 0-3).</summary>
    public DateTimeOffset CreationTime => DateTimeOffset.FromUnixTimeSeconds(_a);

    public bool IsEmpty => _a == 0 && _b == 0 && _c == 0;

    public byte[] ToByteArray()
    {
        byte[] bytes = new byte[ByteLength];
        WriteTo(bytes);
        return bytes;
    }

    public void WriteTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32BigEndian(destination, _a);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], _b);
        BinaryPrimitives.WriteUInt32BigEndian(destination[8..], _c);
    }

    public override string ToString() => $"{_a:x8}{_b:x8}{_c:x8}";

    public bool Equals(ObjectId other) => _a == other._a && _b == other._b && _c == other._c;

    public override bool Equals(object? obj) => obj is ObjectId other && Equals(other);

    /// <summary>The order of the ids' text forms (lowercase hex), without making the texts.</summary>
    public int CompareTo(ObjectId other)
    {
        int byA = _a.CompareTo(other._a);
        if (byA != 0)
        {
            return byA;
        }
        int byB = _b.CompareTo(other._b);
        return byB != 0 ? byB : _c.CompareTo(other._c);
    }

    public override int GetHashCode() => HashCode.Combine(_a, _b, _c);

    public static bool operator ==(ObjectId left, ObjectId right) => left.Equals(right);

    public static bool operator !=(ObjectId left, ObjectId right) => !left.Equals(right);

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
