using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Quillo.Wire.Replays;

/// <summary>
/// A replay file: a small header (format, simulation version, score and player ids, the claims, the
/// frame count), then the body — the run's seed, clock and per-frame input — compressed with Brotli,
/// and the SHA-256 of the compressed body so a damaged or altered body is refused before it is played.
/// <see cref="RunHash"/> names the run's seed and inputs whatever the compression: the same run behind two
/// scores is one run used twice. All numbers are little-endian.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>The file format this code writes; it reads this one and every earlier one.</summary>
    public const int FormatVersion = 2;

    /// <summary>The first format with the daily climb's day in the header (empty for an ordinary run).</summary>
    public const int DailyFormatVersion = 2;

    /// <summary>No body of a real run comes near this once unpacked (a day of frames is ~40 MB at most).</summary>
    public const int MaxPayloadBytes = 64 * 1024 * 1024;

    private const int HashBytes = 32;
    private static ReadOnlySpan<byte> Magic => "QRPL"u8;

    private ReplayFile(ReplayHeader header, byte[] body, byte[] bodyHash)
    {
        Header = header;
        Body = body;
        BodyHash = bodyHash;
    }

    public ReplayHeader Header { get; }

    /// <summary>The compressed body, as stored.</summary>
    public byte[] Body { get; }

    /// <summary>SHA-256 of <see cref="Body"/>.</summary>
    public byte[] BodyHash { get; }

    /// <summary>The file's bytes for <paramref name="header"/> and an uncompressed <paramref name="payload"/>.</summary>
    /// <remarks>The game packs as small as it can; another level makes another body of the same run, which is why the same run is told by <see cref="RunHash"/>.</remarks>
    public static byte[] Write(ReplayHeader header, ReadOnlySpan<byte> payload, CompressionLevel level = CompressionLevel.SmallestSize) =>
        WriteCompressed(header, Compress(payload, level));

    /// <summary>This file under another header (a player id learnt since): the same body, so the same hash.</summary>
    public byte[] WithHeader(ReplayHeader header) => WriteCompressed(header, Body);

    private static byte[] WriteCompressed(ReplayHeader header, byte[] body)
    {
        using var stream = new MemoryStream(body.Length + 128);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)FormatVersion);
            w.Write(header.SimulationVersion);
            w.Write(header.ScoreId);
            w.Write(header.PlayerId);
            w.Write(header.ClaimedScore);
            w.Write(header.GameSeconds);
            w.Write(header.Level);
            w.Write(header.Height);
            w.Write(header.GameOver);
            w.Write(header.Frames);
            w.Write(header.Daily);
            w.Write(SHA256.HashData(body));
            w.Write(body.Length);
            w.Write(body);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The header alone, from the file's first bytes (a few hundred are enough), without checking the body:
    /// for listing replays, never for trusting one. Throws <see cref="ReplayFormatException"/> when it does not read.
    /// </summary>
    public static ReplayHeader ReadHeader(byte[] start)
    {
        ArgumentNullException.ThrowIfNull(start);
        return ReadHeaderAndRest(start, out _);
    }

    /// <summary>Reads and checks a file; throws <see cref="ReplayFormatException"/> when it is not a whole, undamaged replay.</summary>
    public static ReplayFile Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReplayHeader header = ReadHeaderAndRest(bytes, out BinaryReader r);
        using (r)
        {
            return ReadBody(header, r);
        }
    }

    private static ReplayHeader ReadHeaderAndRest(byte[] bytes, out BinaryReader r)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new ReplayFormatException("not a replay file");
        }
        int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(Magic.Length));
        if (format is < 1 or > FormatVersion)
        {
            throw new ReplayFormatException($"replay format {format}; this program reads format {FormatVersion}");
        }
        r = new BinaryReader(new MemoryStream(bytes, Magic.Length + 2, bytes.Length - Magic.Length - 2, writable: false), Encoding.UTF8);
        try
        {
            var header = new ReplayHeader(
                SimulationVersion: r.ReadString(),
                ScoreId: r.ReadString(),
                PlayerId: r.ReadString(),
                ClaimedScore: r.ReadInt32(),
                GameSeconds: r.ReadDouble(),
                Level: r.ReadInt32(),
                Height: r.ReadSingle(),
                GameOver: r.ReadBoolean(),
                Frames: r.ReadInt32(),
                Daily: format >= DailyFormatVersion ? r.ReadString() : "");
            if (header.Frames < 0 || !double.IsFinite(header.GameSeconds) || (header.Daily.Length > 0 && !DailyClimb.TryParseDay(header.Daily, out _)))
            {
                throw new ReplayFormatException("the replay's header is damaged");
            }
            return header;
        }
        catch (EndOfStreamException)
        {
            r.Dispose();
            throw new ReplayFormatException("the replay is cut short");
        }
        catch (FormatException)
        {
            r.Dispose();
            // A length-prefixed text with a broken length or bytes.
            throw new ReplayFormatException("the replay's header is damaged");
        }
    }

    private static ReplayFile ReadBody(ReplayHeader header, BinaryReader r)
    {
        try
        {
            byte[] hash = r.ReadBytes(HashBytes);
            int length = r.ReadInt32();
            long left = r.BaseStream.Length - r.BaseStream.Position;
            if (hash.Length != HashBytes || length < 0 || length != left)
            {
                throw new ReplayFormatException(length > left || hash.Length != HashBytes ? "the replay is cut short" : "the replay has bytes after its body");
            }
            byte[] body = r.ReadBytes(length);
            if (!SHA256.HashData(body).AsSpan().SequenceEqual(hash))
            {
                throw new ReplayFormatException("the replay's body does not match its hash");
            }
            return new ReplayFile(header, body, hash);
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("the replay is cut short");
        }
    }

    /// <summary>SHA-256 of the unpacked body: the run's seed, clock and inputs, however the body was packed.</summary>
    public byte[] RunHash() => SHA256.HashData(Payload());

    /// <summary>The body unpacked; throws <see cref="ReplayFormatException"/> when it does not unpack within the limit.</summary>
    public byte[] Payload()
    {
        try
        {
            using var input = new BrotliStream(new MemoryStream(Body, writable: false), CompressionMode.Decompress);
            using var output = new MemoryStream();
            byte[] buffer = new byte[81920];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > MaxPayloadBytes)
                {
                    throw new ReplayFormatException("the replay's body unpacks to more than any run holds");
                }
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("the replay's body is not compressed data");
        }
    }

    private static byte[] Compress(ReadOnlySpan<byte> payload, CompressionLevel level)
    {
        using var output = new MemoryStream(payload.Length / 4 + 64);
        using (var brotli = new BrotliStream(output, level, leaveOpen: true))
        {
            brotli.Write(payload);
        }
        return output.ToArray();
    }
}
