/*
 * Tests the recording format in both directions: what Write produces must read back equal and stay
 * small, and damaged bytes must be refused with a RecordingException carrying the right fault. The
 * input is either a synthetic minute from WindowMinute or one real round held in Real. Real's
 * array is shared, so tests clone or slice it before changing anything. Pack and Unpack let the
 * last test damage the body while the file around it stays valid. Random data comes from fixed
 * seeds, so a failure can be repeated.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Replay;

namespace Tetherblade.Game.Tests.Replay;

public class RecordingFileTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public RecordingFileTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Played and read on first use, then shared, because recording a round means playing a whole
    /// level. Callers get the same array each time and must not write to it.
    /// </summary>
    private static readonly Lazy<byte[]> Real = new(() => File.ReadAllBytes(ReplayRoundTripTests.RecordRound(2)));

    /// <summary>A minute of window play: frame times that jitter every frame and a pointer that moves a lot.</summary>
    private static Recording WindowMinute(int seed)
    {
        var random = new Random(seed);
        var frames = new RecordedFrame[3600];
        bool held = false;
        for (int i = 0; i < frames.Length; i++)
        {
            // Each frame has a 1 in 20 chance of changing the button, about 180 changes in 3600
            // frames.
            bool flip = random.Next(20) == 0;
            bool down = flip && !held, up = flip && held;
            // Updated before the frame is built, so a press frame carries WentDown together with
            // Held, while a release frame carries WentUp without Held.
            if (flip) held = !held;
            // Frame times vary by up to 2 ms around a sixtieth of a second. The pointer jumps
            // anywhere while held and rests otherwise, so the held frames have little pattern that
            // could make the file smaller.
            frames[i] = new RecordedFrame
            {
                FrameTime = 1f / 60f + (float)(random.NextDouble() - 0.5) * 0.004f,
                Buttons = (byte)((down ? RecordedFrame.WentDown : 0) | (up ? RecordedFrame.WentUp : 0) | (held ? RecordedFrame.Held : 0)),
                X = held ? (ushort)random.Next(65536) : (ushort)30000,
                Y = held ? (ushort)random.Next(65536) : (ushort)40000,
            };
        }
        // 3600 frames give 61 checkpoints: the first 60 at frames 0, 60, up to 3540, and the final
        // one on the last frame, 3599.
        var checks = new Checkpoint[frames.Length / 60 + 1];
        for (int i = 0; i < checks.Length; i++)
        {
            checks[i].Frame = i < checks.Length - 1 ? i * 60 : frames.Length - 1;
            checks[i].Final = i == checks.Length - 1;
            checks[i].State = new StateDigest { PlayerPosition = new(i, 0.5f, i * 2), PlayerHealth = 100 - i, Enemies = i % 7, EnemyHash = (ulong)random.NextInt64(), ProjectileHash = (ulong)random.NextInt64() };
        }
        // Values such as a negative seed and a full 64-bit number make a field that is dropped or
        // narrowed on the way show up in the comparison.
        var header = new RecordingHeader
        {
            GameVersion = "1.2.3",
            ContentHash = new string('a', 64),
            Seed = -7,
            Level = 4,
            Cheats = true,
            FixedDeltaTime = 0.02f,
            MaximumDeltaTime = 1f / 3f,
            MaxFixedStepsPerFrame = 8,
            RandomS0 = 0x1234,
            RandomS1 = ulong.MaxValue,
            Clock = new ClockState(123.456, 120.5, 0.0125, 7777, 1f),
            SettleSteps = 42,
            Outcome = RoundOutcome.Lost,
            RecordedAt = new DateTime(2026, 12, 23, 13, 0, 0, DateTimeKind.Utc),
        };
        return new Recording(header, frames, frames.Length, checks, checks.Length);
    }

    [Fact]
    public void A_minute_of_window_play_is_small_and_reads_back_as_written()
    {
        var written = WindowMinute(1);
        byte[] bytes = RecordingFile.Write(written);
        _output.WriteLine($"a minute of jittery frame times and a moving pointer: {bytes.Length} bytes");
        // The limit of 40,960 bytes allows about 11 bytes a frame, with header and checkpoints
        // included.
        Assert.True(bytes.Length < 40 * 1024, $"a minute of window play takes {bytes.Length} bytes");

        var read = RecordingFile.Read(bytes, "minute");
        Assert.Equivalent(written.Header, read.Header);
        // Frames are compared by exact value, so frame times must survive without rounding. A
        // replay depends on that, since it steps by the recorded times.
        Assert.Equal(written.Frames, read.Frames);
        Assert.Equal(written.Checkpoints, read.Checkpoints);
    }

    [Theory]
    // a file shorter than its declared body at any point is truncated
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(20)]
    [InlineData(-1)]
    public void A_truncated_file_says_so(int length)
    {
        var bytes = Real.Value;
        // A negative length counts from the end: -1 keeps all but the last byte, the smallest
        // possible cut. A length of 3 stops before the version byte at offset 4.
        var cut = bytes.AsSpan(0, length >= 0 ? length : bytes.Length + length).ToArray();
        var e = Assert.Throws<RecordingException>(() => RecordingFile.Read(cut, "cut.tbr"));
        Assert.Equal(RecordingFault.Truncated, e.Fault);
        Assert.Contains("'cut.tbr' is truncated", e.Message);
    }

    [Fact]
    public void Another_format_version_and_another_file_kind_are_named()
    {
        var bytes = (byte[])Real.Value.Clone();
        // Offset 4 holds the format version. The other bytes stay as written, so the version alone
        // decides the fault.
        bytes[4] = 9;
        var e = Assert.Throws<RecordingException>(() => RecordingFile.Read(bytes, "old.tbr"));
        Assert.Equal(RecordingFault.WrongVersion, e.Fault);
        Assert.Contains("format version 9; this game reads version 1", e.Message);

        // Only 12 bytes long, yet the fault must be Corrupted and not Truncated: a wrong start is
        // reported ahead of a short length.
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        e = Assert.Throws<RecordingException>(() => RecordingFile.Read(png, "shot.png"));
        Assert.Equal(RecordingFault.Corrupted, e.Fault);
        Assert.Contains("does not start like a Tetherblade recording", e.Message);
    }

    [Fact]
    public void Random_truncations_and_byte_flips_of_a_real_recording_are_all_refused()
    {
        var bytes = Real.Value;
        var random = new Random(20261223);
        for (int n = 0; n < 400; n++)
        {
            // Next excludes its upper bound, so each cut loses at least one byte and the complete
            // file is not offered here.
            var cut = bytes.AsSpan(0, random.Next(bytes.Length)).ToArray();
            var e = Assert.Throws<RecordingException>(() => RecordingFile.Read(cut, "fuzz"));
            Assert.Equal(RecordingFault.Truncated, e.Fault);
        }
        for (int n = 0; n < 2000; n++)
        {
            var bad = (byte[])bytes.Clone();
            int flips = 1 + random.Next(3);
            // XOR with 1 to 255 changes the byte, but two or three flips can hit the same offset
            // and cancel out. The comparison below skips such a copy, since it would rightly be
            // accepted.
            for (int f = 0; f < flips; f++) bad[random.Next(bad.Length)] ^= (byte)(1 + random.Next(255));
            if (bad.AsSpan().SequenceEqual(bytes)) continue;
            Assert.Throws<RecordingException>(() => RecordingFile.Read(bad, "fuzz"));
        }
    }

    [Fact]
    public void A_body_damaged_behind_a_good_checksum_is_refused_or_read_but_never_crashes()
    {
        // the checksum stops accidents; a body made wrong on purpose must still meet only checked reads
        var body = RecordingFile.Unpack(Real.Value);
        var random = new Random(7);
        int refused = 0;
        for (int n = 0; n < 1500; n++)
        {
            var bad = (byte[])body.Clone();
            // A third of the rounds, 500 of 1500, cut the body short; the others change one byte,
            // which cannot cancel out.
            if (n % 3 == 0) bad = bad.AsSpan(0, random.Next(bad.Length)).ToArray();
            else bad[random.Next(bad.Length)] ^= (byte)(1 + random.Next(255));
            try
            {
                // Pack wraps the damaged body in a matching checksum, so Read gets as far as
                // parsing it. A body that still parses must have a sensible frame count and end in
                // a final checkpoint. An exception of another type escapes the catch and fails the
                // test.
                var r = RecordingFile.Read(RecordingFile.Pack(bad), "forged");
                Assert.InRange(r.FrameCount, 1, RecordingFile.MaxFrames);
                Assert.True(r.Checkpoints[r.CheckpointCount - 1].Final);
            }
            catch (RecordingException e)
            {
                // The fault is Corrupted even for a shortened body, because the packed file around
                // it is complete.
                Assert.Equal(RecordingFault.Corrupted, e.Fault);
                refused++;
            }
        }
        // The cuts can account for at most 500 refusals, so passing this limit takes refused byte
        // changes as well.
        Assert.True(refused > 500, $"only {refused} damaged bodies refused");
    }
}
