/*
 * Checks the twelve-byte ObjectId: how a new one is built up, its text form, its empty value, its
 * equality and the texts it refuses. The tests share no state, but NewId draws on a counter common
 * to the process, so they make no assumption about its exact value.
 */
using System.Buffers.Binary;
using Quillo.Wire;

namespace Quillo.Engine.Tests.Storage;

public class ObjectIdTests
{
    [Fact]
    public void NewIdCarriesTheCurrentSecondsTheProcessRandomAndACountingTail()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        byte[] first = ObjectId.NewId().ToByteArray();
        byte[] second = ObjectId.NewId().ToByteArray();
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // Reads just the first four of the twelve bytes, the seconds; the clock was read before
        // and after, so a second that ticks over in between does no harm.
        uint seconds = BinaryPrimitives.ReadUInt32BigEndian(first);
        Assert.InRange(seconds, before, after);
        Assert.Equal(first[4..9], second[4..9]);
        int Counter(byte[] b) => (b[9] << 16) | (b[10] << 8) | b[11];
        // Other tests in this process take ids at the same time, so the tail may move by more than one,
        // but always forward (wrapping at 2^24) and never far.
        int step = (Counter(second) - Counter(first)) & 0xFFFFFF;
        // The mask keeps the step right across the wrap: from 0xFFFFFF to 0x000000 it is 1. A step
        // of 0 would be a repeated tail.
        Assert.InRange(step, 1, 10_000);
    }

    [Fact]
    public void IdsMadeInTheSameSecondDiffer()
    {
        DateTimeOffset moment = DateTimeOffset.UtcNow;
        var ids = Enumerable.Range(0, 1000).Select(_ => ObjectId.NewId(moment)).ToHashSet();
        // With the seconds fixed, the set reaches 1000 only if the rest of each id differs.
        Assert.Equal(1000, ids.Count);
        Assert.All(ids, id => Assert.Equal(moment.ToUnixTimeSeconds(), id.CreationTime.ToUnixTimeSeconds()));
    }

    [Fact]
    public void TextIsTwentyFourLowercaseDigitsByteZeroFirstAndRoundTrips()
    {
        byte[] bytes = [0x01, 0x23, 0x45, 0x67, 0x89, 0xAB, 0xCD, 0xEF, 0xFE, 0xDC, 0xBA, 0x98];
        var id = new ObjectId(bytes);

        Assert.Equal("0123456789abcdeffedcba98", id.ToString());
        Assert.Equal(id, ObjectId.Parse("0123456789ABCDEFfedcba98"));
        Assert.Equal(bytes, ObjectId.Parse(id.ToString()).ToByteArray());

        ObjectId fresh = ObjectId.NewId();
        Assert.Equal(fresh, ObjectId.Parse(fresh.ToString()));
    }

    [Fact]
    public void TheAllZeroIdIsTheDefault()
    {
        Assert.Equal("000000000000000000000000", ObjectId.Empty.ToString());
        Assert.True(default(ObjectId).IsEmpty);
        Assert.Equal(ObjectId.Empty, ObjectId.Parse("000000000000000000000000"));
        Assert.False(ObjectId.NewId().IsEmpty);
    }

    [Fact]
    public void EqualityComparesAllTwelveBytes()
    {
        byte[] bytes = new byte[12];
        var zero = new ObjectId(bytes);
        for (int i = 0; i < 12; i++)
        {
            // One byte at a time is changed and put back. The array is reused, so this also fails
            // if an id goes on reading the array it was made from: both ids would then hold the
            // same bytes.
            bytes[i] = 1;
            var other = new ObjectId(bytes);
            Assert.NotEqual(zero, other);
            Assert.True(zero != other);
            bytes[i] = 0;
        }
        Assert.True(zero == new ObjectId(new byte[12]));
        Assert.Equal(zero.GetHashCode(), ObjectId.Empty.GetHashCode());
    }

    /// <summary>
    /// In order: empty, 23 digits, 25 digits, a letter past f, a leading space, a 0x prefix, and an
    /// Arabic digit, which char.IsDigit would accept. The last four have the right length of 24.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdeffedcba9")]
    [InlineData("0123456789abcdeffedcba987")]
    [InlineData("0123456789abcdeffedcba9g")]
    [InlineData(" 123456789abcdeffedcba98")]
    [InlineData("0x23456789abcdeffedcba98")]
    [InlineData("0123456789abcdeffedcba9\u0663")]
    public void BadTextsAreRejected(string text)
    {
        Assert.Throws<FormatException>(() => ObjectId.Parse(text));
        Assert.False(ObjectId.TryParse(text, out _));
    }

    [Fact]
    public void NullTextIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => ObjectId.Parse(null!));
        Assert.False(ObjectId.TryParse(null, out _));
    }
}
