/*
 * Checks WavFile in both directions: reading sample formats into mono floats, rejecting files it
 * cannot read, and writing a clip that reads back nearly unchanged. Wav assembles the input files
 * byte by byte, so the reading tests do not depend on WavFile.Write. The two theory tables feed
 * those files to the tests, and the clip name passed to Read doubles as the text expected in the
 * error message.
 */
using System.Buffers.Binary;
using Quillo.Engine.Audio;

namespace Quillo.Engine.Tests.Audio;

public sealed class WavFileTests
{
    private static byte[] Wav(ushort format, ushort channels, ushort bits, byte[] data, int rate = 8000, bool extensible = false, byte[]? extraChunk = null)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // The extensible format chunk is the plain 16 bytes, a 2-byte extension size and 22 bytes
        // of extension: 40.
        int fmtSize = extensible ? 40 : 16;
        w.Write("RIFF"u8);
        w.Write(0); // size field, not relied upon
        w.Write("WAVE"u8);
        if (extraChunk != null)
        {
            w.Write("LIST"u8);
            w.Write(extraChunk.Length);
            w.Write(extraChunk);
            // RIFF chunks start on even offsets, and the padding byte is not counted in the
            // chunk's size. A reader that skips just the 3 stated bytes would look for the next
            // chunk one byte early.
            if (extraChunk.Length % 2 == 1)
            {
                w.Write((byte)0);
            }
        }
        w.Write("fmt "u8);
        w.Write(fmtSize);
        // 0xFFFE marks the extensible form; the real format code then stands in the extension
        // below.
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            // The 22 bytes are valid bits (2), channel mask (4) and the sub-format identifier
            // (16), whose first two bytes hold the format code.
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(0);
            w.Write(format);
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return s.ToArray();
    }

    private static byte[] Int16s(params short[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), v[i]);
        }
        return b;
    }

    private static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        }
        return b;
    }

    /// <summary>
    /// Integer samples are divided by half their range. 8-bit ones are first shifted by 128, so 255
    /// becomes 127 / 128, and the 24-bit 0x400000 becomes 0.5. Stereo frames are averaged, so 16384
    /// and -16384 give 0.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Formats => new()
    {
        { "8-bit unsigned", Wav(1, 1, 8, [128, 255, 0]), [0f, 127 / 128f, -1f] },
        { "16-bit", Wav(1, 1, 16, Int16s(0, 16384, -32768)), [0f, 0.5f, -1f] },
        { "24-bit", Wav(1, 1, 24, [0, 0, 0x40, 0, 0, 0x80]), [0.5f, -1f] },
        { "32-bit integer", Wav(1, 1, 32, [0, 0, 0, 0x40, 0, 0, 0, 0xC0]), [0.5f, -0.5f] },
        { "32-bit float", Wav(3, 1, 32, Floats(0.25f, -0.75f)), [0.25f, -0.75f] },
        { "stereo mixes down", Wav(1, 2, 16, Int16s(16384, -16384, 32767, 32767)), [0f, 32767 / 32768f] },
        { "extensible header", Wav(1, 1, 16, Int16s(16384), extensible: true), [0.5f] },
        { "odd-sized chunk before the format", Wav(1, 1, 16, Int16s(-16384), extraChunk: [1, 2, 3]), [-0.5f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Reads_sample_formats_as_mono_floats(string kind, byte[] file, float[] expected)
    {
        AudioClip clip = WavFile.Read(new MemoryStream(file), kind);

        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(expected.Length, clip.SampleCount);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], clip.Samples[i], 4);
        }
    }

    /// <summary>
    /// The cut at 36 keeps the 12-byte file header and the 24-byte format chunk, and ends just
    /// before the data chunk. Dropping the last 4 bytes leaves 2 of the 6 that the data chunk
    /// announces.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not RIFF", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "not WAVE", "RIFF\0\0\0\0AVI "u8.ToArray() },
        { "no data chunk", Wav(1, 1, 16, Int16s(1))[..36] },
        { "chunk longer than the file", Wav(1, 1, 16, Int16s(1, 2, 3))[..^4] },
        { "compressed samples", Wav(2, 1, 4, [1, 2]) },
        { "12-bit samples", Wav(1, 1, 12, [1, 2]) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Rejects_broken_or_unsupported_files_with_a_clear_error(string kind, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(file), kind));
        Assert.Contains(kind, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_written_clip_reads_back_within_16_bit_precision()
    {
        AudioClip tone = Synth.Sweep("sweep", 200, 900, 0.2f, Waveform.Triangle);
        string path = Path.Combine(Path.GetTempPath(), $"quillo-wav-{Guid.NewGuid():N}.wav");
        try
        {
            // The file must be closed before FromWavFile opens it again.
            using (FileStream f = File.Create(path))
            {
                WavFile.Write(f, tone);
            }
            AudioClip back = AudioClip.FromWavFile(path);

            // The clip is named after the file, not after the tone that was written.
            Assert.Equal(Path.GetFileNameWithoutExtension(path), back.Name);
            Assert.Equal(tone.SampleRate, back.SampleRate);
            Assert.Equal(tone.SampleCount, back.SampleCount);
            for (int i = 0; i < tone.SampleCount; i++)
            {
                // One 16-bit step is 1 / 32768, so this allows about two steps of rounding.
                Assert.True(MathF.Abs(tone.Samples[i] - back.Samples[i]) < 1f / 16000, $"sample {i}");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
