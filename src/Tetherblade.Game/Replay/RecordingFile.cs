/*
 * Turns a recording into a compact byte array and back, refusing anything it cannot replay. Write
 * lays out the body and Pack compresses it and puts the preamble in front. Read goes the other
 * way: it checks the preamble, then the hash, then unpacks, and Decode parses the body while
 * checking each part. No field is tagged, so Write and Decode must go through the same fields in
 * the same order and widths. Each frame is stored as its difference from the one before, so frames
 * can only be decoded from the first onward.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Replay;

/// <summary>
/// The recording file. A fixed preamble, then the body compressed with Brotli:
/// <code>
/// "TBRP"  u16 format version  u32 body length  u32 packed length  16 bytes: SHA-256 of the packed body (first half)
/// body: header fields, then frames, then checkpoints (little-endian)
///   frame: u8 flags [f32 frame time when bit 3] [u16 x, u16 y when bit 4]
///          bits 0–2 went down, went up, held; bit 3 the frame time changed; bit 4 the pointer moved
///   checkpoint: i32 frame, u8 final, 3×f32 player position, 3×f32 velocity, i32 health,
///               i32 enemies, u64 enemy hash, i32 projectiles, u64 projectile hash
/// </code>
/// A steady frame time and a still pointer cost one byte a frame before compression, which takes runs of
/// those down to almost nothing. Reading checks everything and throws <see cref="RecordingException"/>.
/// </summary>
public static class RecordingFile
{
    /// <summary>
    /// Read accepts this number alone, so a change to the order, width or meaning of the fields
    /// needs a new one; otherwise older files would be misread instead of refused.
    /// </summary>
    public const ushort FormatVersion = 1;
    public const string Extension = ".tbr";
    private static ReadOnlySpan<byte> Magic => "TBRP"u8;
    /// <summary>
    /// Comes to 30 bytes: the magic at 0, version at 4, body length at 6, packed length at 10, hash
    /// at 14, payload at 30. Pack, Unpack and Read use these offsets as literals, so they have to
    /// move together.
    /// </summary>
    private const int PreambleLength = 4 + 2 + 4 + 4 + 16;
    /// <summary>
    /// 67,108,864 bytes; limits the file, the packed length and the unpacked length, so a damaged
    /// length cannot ask for a huge buffer.
    /// </summary>
    private const int MaxBody = 64 << 20;
    /// <summary>Four hours at 60 frames a second.</summary>
    public const int MaxFrames = 4 * 3600 * 60;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, because that is what the string's length prefix
    /// holds.
    /// </summary>
    private const int MaxText = 1024;
    /// <summary>
    /// These sit just above the three button bits, so a valid flags byte is at most 7 + 8 + 16 =
    /// 31.
    /// </summary>
    private const byte TimeBit = 8, MoveBit = 16;

    public static byte[] Write(Recording r)
    {
        var body = new MemoryStream(64 + r.FrameCount * 2 + r.CheckpointCount * 64);
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            var h = r.Header;
            w.Write(h.GameVersion);
            w.Write(h.ContentHash);
            w.Write(h.ScenePath);
            w.Write(h.Seed);
            w.Write(h.Level);
            w.Write((byte)((h.Cheats ? 1 : 0) | (h.Autoplay ? 2 : 0)));
            w.Write(h.FixedDeltaTime);
            w.Write(h.MaximumDeltaTime);
            w.Write(h.MaxFixedStepsPerFrame);
            w.Write(h.RandomS0);
            w.Write(h.RandomS1);
            w.Write(h.Clock.Elapsed);
            w.Write(h.Clock.UnscaledElapsed);
            w.Write(h.Clock.FixedAccumulator);
            w.Write(h.Clock.FrameCount);
            w.Write(h.Clock.TimeScale);
            w.Write(h.SettleSteps);
            w.Write((byte)h.Outcome);
            w.Write(h.RecordedAt.ToUniversalTime().Ticks);

            w.Write(r.FrameCount);
            uint lastTime = 0;
            ushort lastX = 0, lastY = 0;
            for (int i = 0; i < r.FrameCount; i++)
            {
                var f = r.Frames[i];
                // Times are compared by their bits, so even the smallest change is stored and
                // playback gets exactly the same float.
                uint time = BitConverter.SingleToUInt32Bits(f.FrameTime);
                byte flags = (byte)(f.Buttons & 7);
                // The first frame has nothing before it to repeat, so it carries both parts: 1 + 4
                // + 4 = 9 bytes. A following frame with the same time and pointer takes one byte,
                // and one where only the pointer moved takes five.
                if (i == 0 || time != lastTime) flags |= TimeBit;
                if (i == 0 || f.X != lastX || f.Y != lastY) flags |= MoveBit;
                w.Write(flags);
                if ((flags & TimeBit) != 0) w.Write(f.FrameTime);
                if ((flags & MoveBit) != 0) { w.Write(f.X); w.Write(f.Y); }
                lastTime = time; lastX = f.X; lastY = f.Y;
            }

            w.Write(r.CheckpointCount);
            for (int i = 0; i < r.CheckpointCount; i++)
            {
                var c = r.Checkpoints[i];
                w.Write(c.Frame);
                w.Write(c.Final ? (byte)1 : (byte)0);
                var s = c.State;
                w.Write(s.PlayerPosition.X); w.Write(s.PlayerPosition.Y); w.Write(s.PlayerPosition.Z);
                w.Write(s.PlayerVelocity.X); w.Write(s.PlayerVelocity.Y); w.Write(s.PlayerVelocity.Z);
                w.Write(s.PlayerHealth);
                w.Write(s.Enemies);
                w.Write(s.EnemyHash);
                w.Write(s.Projectiles);
                w.Write(s.ProjectileHash);
            }
        }
        // GetBuffer returns the whole backing array, which may be longer than what was written, so
        // it is cut to Length. This comes after the writer's block so that everything has been
        // flushed.
        return Pack(body.GetBuffer().AsSpan(0, (int)body.Length));
    }

    /// <summary>Compresses a body and puts the preamble before it.</summary>
    internal static byte[] Pack(ReadOnlySpan<byte> body)
    {
        int bodyLength = body.Length;
        var packed = new MemoryStream(bodyLength / 4 + 64);
        // Brotli writes its last bytes only when disposed, so packed.Length is right only after
        // this statement ends.
        using (var brotli = new BrotliStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            brotli.Write(body);

        var file = new byte[PreambleLength + packed.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(6), bodyLength);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(10), (int)packed.Length);
        var payload = packed.GetBuffer().AsSpan(0, (int)packed.Length);
        // The hash covers the packed bytes, which lets Read find damage before it decompresses
        // anything.
        SHA256.HashData(payload)[..16].CopyTo(file.AsSpan(14));
        payload.CopyTo(file.AsSpan(PreambleLength));
        return file;
    }

    /// <summary>The body of a well-formed file, unpacked (tests forge bodies with it).</summary>
    internal static byte[] Unpack(ReadOnlySpan<byte> file)
    {
        // Takes the lengths on trust and does not check the hash, unlike Read.
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[6..]);
        var body = new byte[bodyLength];
        using var brotli = new BrotliStream(new MemoryStream(file[PreambleLength..].ToArray()), CompressionMode.Decompress);
        brotli.ReadExactly(body);
        return body;
    }

    /// <summary>Reads a recording file of at most <see cref="MaxBody"/> bytes.</summary>
    public static Recording Read(string path)
    {
        byte[] bytes;
        try
        {
            // The size is checked before the file is loaded. The RecordingExceptions thrown here
            // pass the catch below, since they are neither an IOException nor an
            // UnauthorizedAccessException.
            var info = new FileInfo(path);
            if (!info.Exists) throw new RecordingException(RecordingFault.Unreadable, $"recording '{path}' does not exist");
            if (info.Length > MaxBody) throw new RecordingException(RecordingFault.Corrupted, $"recording '{path}' is corrupted: {info.Length} bytes is far too long for a recording");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException(RecordingFault.Unreadable, $"recording '{path}' cannot be read: {e.Message}");
        }
        return Read(bytes, path);
    }

    /// <summary>
    /// The name is used only in messages. Checks run from cheap to costly, and each relies on the
    /// ones before it: the lengths are used for slicing and allocating only once they are in range.
    /// </summary>
    public static Recording Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < PreambleLength)
        {
            // With four bytes or more the magic can already be judged, so a short foreign file is
            // called corrupted; a shorter one, or one that starts correctly, is called truncated.
            if (file.Length >= 4 && !file[..4].SequenceEqual(Magic)) throw NotOurs(name);
            throw new RecordingException(RecordingFault.Truncated, $"recording '{name}' is truncated: {file.Length} bytes, shorter than its preamble");
        }
        if (!file[..4].SequenceEqual(Magic)) throw NotOurs(name);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != FormatVersion)
            throw new RecordingException(RecordingFault.WrongVersion, $"recording '{name}' has format version {version}; this game reads version {FormatVersion}");
        // The lengths are read as signed, so a stored value above int.MaxValue turns negative and
        // fails the range check.
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[6..]);
        int packedLength = BinaryPrimitives.ReadInt32LittleEndian(file[10..]);
        if (bodyLength < 0 || bodyLength > MaxBody || packedLength < 0 || packedLength > MaxBody)
            throw Corrupt(name, "its lengths are out of range");
        if (file.Length - PreambleLength < packedLength)
            throw new RecordingException(RecordingFault.Truncated, $"recording '{name}' is truncated: {file.Length} of {PreambleLength + packedLength} bytes");
        if (file.Length - PreambleLength > packedLength) throw Corrupt(name, "bytes follow its end");
        var payload = file.Slice(PreambleLength, packedLength);
        if (!SHA256.HashData(payload).AsSpan(0, 16).SequenceEqual(file.Slice(14, 16))) throw Corrupt(name, "its checksum does not match");

        var body = new byte[bodyLength];
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(payload.ToArray()), CompressionMode.Decompress);
            brotli.ReadExactly(body);
            // ReadExactly stops once the body is full, so one more read has to report the end; any
            // further byte means the stated length was too small.
            if (brotli.ReadByte() != -1) throw Corrupt(name, "its body is longer than it says");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw Corrupt(name, "its body does not unpack");
        }
        // BinaryReader throws this when a field runs past the end of the body, so Decode needs no
        // length check before each read.
        try { return Decode(body, name); }
        catch (EndOfStreamException) { throw Corrupt(name, "its body ends too soon"); }
    }

    private static Recording Decode(byte[] body, string name)
    {
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        // Initializers run in the order they are written, so the order of these lines is the order
        // in the file.
        var h = new RecordingHeader
        {
            GameVersion = Text(r, name),
            ContentHash = Text(r, name),
            ScenePath = Text(r, name),
            Seed = r.ReadInt32(),
            Level = r.ReadInt32(),
        };
        byte flags = r.ReadByte();
        h.Cheats = (flags & 1) != 0;
        h.Autoplay = (flags & 2) != 0;
        h.FixedDeltaTime = r.ReadSingle();
        h.MaximumDeltaTime = r.ReadSingle();
        h.MaxFixedStepsPerFrame = r.ReadInt32();
        h.RandomS0 = r.ReadUInt64();
        h.RandomS1 = r.ReadUInt64();
        h.Clock = new ClockState(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadInt32(), r.ReadSingle());
        h.SettleSteps = r.ReadInt32();
        // Outcome and ticks stay raw until the check below, because the DateTime constructor
        // throws on ticks out of range.
        byte outcome = r.ReadByte();
        long ticks = r.ReadInt64();
        // The float ranges are written as negated matches so that NaN, which fails every
        // comparison, is refused too.
        if (!(h.FixedDeltaTime is > 0f and <= 1f) || !(h.MaximumDeltaTime is > 0f and <= 10f) || h.MaxFixedStepsPerFrame is < 1 or > 1000
            || !double.IsFinite(h.Clock.Elapsed) || !double.IsFinite(h.Clock.UnscaledElapsed) || !(h.Clock.FixedAccumulator >= 0 && h.Clock.FixedAccumulator < 1)
            || !(h.Clock.TimeScale is >= 0f and <= 100f) || h.SettleSteps is < 0 or > MaxFrames * 3 || outcome > (byte)RoundOutcome.Abandoned || ticks < 0 || ticks > DateTime.MaxValue.Ticks)
            throw Corrupt(name, "its header holds impossible values");
        h.Outcome = (RoundOutcome)outcome;
        h.RecordedAt = new DateTime(ticks, DateTimeKind.Utc);

        int frameCount = r.ReadInt32();
        // Each frame takes at least one byte, so a count above the body's length is impossible and
        // is refused before the array is allocated.
        if (frameCount < 1 || frameCount > MaxFrames || frameCount > body.Length) throw Corrupt(name, $"it says it holds {frameCount} frames");
        var frames = new RecordedFrame[frameCount];
        // Declared outside the loop on purpose: a frame without the time or move bit keeps the
        // values of the frame before it.
        var f = new RecordedFrame();
        for (int i = 0; i < frameCount; i++)
        {
            byte b = r.ReadByte();
            // Bits above 16 are unknown, and the first frame must carry both time and place
            // because there is nothing to inherit.
            if (b > 31 || (i == 0 && (b & (TimeBit | MoveBit)) != (TimeBit | MoveBit))) throw Corrupt(name, $"frame {i} is malformed");
            f.Buttons = (byte)(b & 7);
            if ((b & TimeBit) != 0)
            {
                f.FrameTime = r.ReadSingle();
                if (!(f.FrameTime is >= 0f and <= 10f)) throw Corrupt(name, $"frame {i} has a frame time of {f.FrameTime}");
            }
            if ((b & MoveBit) != 0) { f.X = r.ReadUInt16(); f.Y = r.ReadUInt16(); }
            frames[i] = f;
        }

        int checkCount = r.ReadInt32();
        // Allows one checkpoint per 60 frames, plus frame 0 and the final one: 150 frames give at
        // most 150 / 60 + 2 = 4, at 0, 60, 120 and the end.
        if (checkCount < 1 || checkCount > frameCount / 60 + 2) throw Corrupt(name, $"it says it holds {checkCount} checkpoints");
        var checks = new Checkpoint[checkCount];
        int last = -1;
        for (int i = 0; i < checkCount; i++)
        {
            var c = new Checkpoint { Frame = r.ReadInt32(), Final = r.ReadByte() != 0 };
            c.State.PlayerPosition = new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            c.State.PlayerVelocity = new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            c.State.PlayerHealth = r.ReadInt32();
            c.State.Enemies = r.ReadInt32();
            c.State.EnemyHash = r.ReadUInt64();
            c.State.Projectiles = r.ReadInt32();
            c.State.ProjectileHash = r.ReadUInt64();
            bool lastOne = i == checkCount - 1;
            // Every checkpoint but the last must sit at its index times the interval, and only the
            // last is final. The final one may share a frame with the one before it, since only a
            // smaller frame is refused.
            if (c.Frame < last || c.Frame >= frameCount || c.Final != lastOne || (!c.Final && c.Frame != i * RoundRecorder.CheckpointInterval))
                throw Corrupt(name, $"checkpoint {i} is out of place");
            last = c.Frame;
            checks[i] = c;
        }
        if (r.BaseStream.Position != body.Length) throw Corrupt(name, "bytes follow its checkpoints");
        return new Recording(h, frames, frameCount, checks, checkCount);
    }

    /// <summary>
    /// Decodes the prefix BinaryWriter puts before a string: seven bits a byte, lowest first, with
    /// the high bit meaning more follow. Bytes AC 02 give 44 + (2 &lt;&lt; 7) = 300. The loop ends
    /// after five bytes at most, and a prefix that overflows into the sign bit is refused as
    /// negative.
    /// </summary>
    private static string Text(BinaryReader r, string name)
    {
        // the length prefix is checked before anything is allocated for it
        long at = r.BaseStream.Position;
        int length = 0, shift = 0;
        byte b;
        do
        {
            b = r.ReadByte();
            length |= (b & 0x7F) << shift;
            shift += 7;
        } while ((b & 0x80) != 0 && shift < 35);
        if (length < 0 || length > MaxText) throw Corrupt(name, "a text in its header is too long");
        // Goes back to the prefix, because ReadString reads it again itself.
        r.BaseStream.Position = at;
        return r.ReadString();
    }

    private static RecordingException NotOurs(string name) =>
        new(RecordingFault.Corrupted, $"recording '{name}' is corrupted: it does not start like a Tetherblade recording");

    private static RecordingException Corrupt(string name, string why) =>
        new(RecordingFault.Corrupted, $"recording '{name}' is corrupted: {why}");
}
