/*
 * Turns WAVE data into clips and clips back into WAVE data. Reading checks the RIFF header, walks
 * the chunks to collect the format fields and raw sample bytes, and only then decodes, so the two
 * chunks may come in either order. Decoding averages each frame's channels into one float. Writing
 * emits a fixed 44-byte header and then 16-bit samples. Both directions leave the caller's stream
 * open, and reading needs a seekable one.
 */
using System.Buffers.Binary;

namespace Quillo.Engine.Audio;

/// <summary>Reads and writes RIFF WAVE files; reads (8/16/24/32-bit integer PCM or 32-bit float), mixing channels down to mono.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(Stream stream, string name)
    {
        using var reader = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        if (ReadTag(reader) != "RIFF")
        {
            throw new InvalidDataException($"'{name}' is not a RIFF file.");
        }
        // The RIFF size is skipped: the chunk walk is bounded by the stream's own length instead.
        reader.ReadUInt32();
        if (ReadTag(reader) != "WAVE")
        {
            throw new InvalidDataException($"'{name}' is not a WAVE file.");
        }
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        byte[]? data = null;
        // A chunk header takes 8 bytes (tag and size), so a shorter tail ends the walk without an
        // error.
        while (stream.Position + 8 <= stream.Length)
        {
            string tag = ReadTag(reader);
            uint size = reader.ReadUInt32();
            // Checked before the chunk is read, so a false size can't cause a huge allocation or a
            // silently short read.
            if (size > stream.Length - stream.Position)
            {
                throw new InvalidDataException($"'{name}': chunk '{tag}' runs past the end of the file.");
            }
            if (tag == "fmt ")
            {
                byte[] fmt = reader.ReadBytes((int)size);
                if (fmt.Length < 16)
                {
                    throw new InvalidDataException($"'{name}': format chunk too short.");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // The extensible form keeps the real format code in the first two bytes of its
                // sub-format GUID, at offset 24.
                if (format == FormatExtensible && fmt.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                }
            }
            else if (tag == "data")
            {
                data = reader.ReadBytes((int)size);
            }
            else
            {
                stream.Seek(size, SeekOrigin.Current);
            }
            // An odd-sized chunk is followed by a pad byte outside its size; a last chunk without
            // one is accepted.
            if ((size & 1) == 1 && stream.Position < stream.Length)
            {
                stream.Seek(1, SeekOrigin.Current); // chunks are word-aligned
            }
        }
        if (data == null || channels == 0 || rate <= 0)
        {
            throw new InvalidDataException($"'{name}': no format or data chunk.");
        }
        return new AudioClip(name, Decode(data, format, channels, bits, name), rate);
    }

    private static float[] Decode(byte[] data, ushort format, int channels, int bits, string name)
    {
        int bytesPerSample = bits / 8;
        bool supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported)
        {
            throw new InvalidDataException($"'{name}': unsupported sample format {format} with {bits} bits.");
        }
        int frameBytes = bytesPerSample * channels;
        // Whole division drops an incomplete last frame: 10 bytes of 16-bit stereo (4 per frame)
        // give 2 frames.
        int frames = data.Length / frameBytes;
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int ch = 0; ch < channels; ch++)
            {
                sum += Sample(data.AsSpan(f * frameBytes + ch * bytesPerSample, bytesPerSample), format, bits);
            }
            samples[f] = sum / channels;
        }
        return samples;
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, the wider integers signed. The 24-bit case casts its
    /// top byte to sbyte to carry the sign: 00 00 80 becomes -8388608, hence -1. The default arm is
    /// 32-bit only, because Decode has rejected other depths; floats pass through unscaled.
    /// </summary>
    private static float Sample(ReadOnlySpan<byte> b, ushort format, int bits) => bits switch
    {
        8 => (b[0] - 128) / 128f,
        16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
        24 => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16)) / 8388608f),
        _ => format == FormatFloat
            ? BinaryPrimitives.ReadSingleLittleEndian(b)
            : BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
    };

    /// <summary>
    /// ASCII makes four chars four bytes; at the stream's end the tag comes out shorter and matches
    /// nothing.
    /// </summary>
    private static string ReadTag(BinaryReader reader) => new(reader.ReadChars(4));

    /// <summary>Writes a clip as 16-bit PCM in its channels (for tests and for saving synthesized sounds).</summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        int dataBytes = clip.SampleCount * 2;
        w.Write("RIFF"u8);
        // Everything after this field: 4 bytes of "WAVE", 24 of format chunk and 8 of data header,
        // plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write(FormatPcm);
        w.Write((ushort)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2 * clip.Channels);
        w.Write((ushort)(2 * clip.Channels));
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in clip.Samples)
        {
            // Clamping keeps loud samples from wrapping in the cast. Full scale is 32767 here but
            // 32768 in Sample, so 1 reads back as about 0.99997.
            w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        }
    }
}
