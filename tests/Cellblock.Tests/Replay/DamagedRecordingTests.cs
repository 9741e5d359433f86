/*
 * Checks how ReplayRecording.Parse copes with damage by taking one good recording and cutting it,
 * flipping its bits or rewriting its version. Two helpers walk the block layout themselves, so the
 * frame count expected after a cut comes from the bytes and not from the parser under test. Damage
 * in the preamble or header block must throw ReplayFormatException, while damage further on must
 * give a recording with Damage and BrokenAtFrame set. The last test also plays a cut file through
 * ReplayRig.
 */
using System.Buffers.Binary;
using Cellblock.Platform;

namespace Cellblock.Tests.Replay;

/// <summary>
/// A recording cut short, truncated anywhere, with any bit flipped, or from a newer format is read without a crash:
/// refused with a clear reason, or read up to the frame where it breaks, which the reason names.
/// </summary>
public class DamagedRecordingTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test. The tests share this
    /// one array, so a test that alters bytes has to work on a copy.
    /// </summary>
    private static byte[]? recorded;

    /// <summary>A short walkthrough (level 1), recorded once for all the cases.</summary>
    private static byte[] Recorded() => recorded ??= ReplayRig.RecordWalkthrough(0);

    /// <summary>
    /// Starts after the preamble and steps over blocks, adding the header length and the body
    /// length kept as a little-endian uint32 at offset 12 of each block header. Index 0 is the
    /// header block, so index 1 is the first block after it.
    /// </summary>
    private static int BlockStart(byte[] file, int index)
    {
        int at = ReplayFormat.PreambleLength;
        for (int i = 0; i < index; i++) at += ReplayFormat.BlockHeaderLength + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12));
        return at;
    }

    private static int FramesInWholeBlocks(byte[] file, int length)
    {
        int frames = 0;
        // The body length is read only when the whole block header lies before the cut.
        for (int at = BlockStart(file, 1); at + ReplayFormat.BlockHeaderLength <= length;)
        {
            int end = at + ReplayFormat.BlockHeaderLength + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12));
            if (end > length) break;
            if (file[at] == ReplayFormat.FramesBlock) frames += BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 2));
            at = end;
        }
        return frames;
    }

    [Fact]
    public void The_whole_file_reads_whole_and_plays()
    {
        var rec = ReplayRecording.Parse(Recorded());
        Assert.Null(rec.Damage);
        Assert.Equal(ReplayEnding.Closed, rec.Ending);
        Assert.True(rec.Frames > 600, $"{rec.Frames} frames");
        Assert.InRange(rec.Seconds, rec.Frames / 60.0 - 0.01, rec.Frames / 60.0 + 0.01);
    }

    [Fact]
    public void A_file_cut_at_any_byte_reads_up_to_the_last_whole_block_and_names_the_frame_after_it()
    {
        var file = Recorded();
        int full = ReplayRecording.Parse(file).Frames;
        int headerEnd = BlockStart(file, 1);
        for (int cut = 0; cut < file.Length; cut++)
        {
            var part = file.AsMemory(0, cut);
            if (cut < headerEnd)
            {
                var e = Assert.Throws<ReplayFormatException>(() => ReplayRecording.Parse(part.Span));
                Assert.True(e.Message.Contains("header") || e.Message.Contains("not a Cellblock recording"), e.Message);
                continue;
            }
            var rec = ReplayRecording.Parse(part.Span);
            Assert.NotNull(rec.Damage);
            // A cut inside the end block keeps all the frames but loses the ending, so either loss
            // will do.
            Assert.True(rec.Frames < full || rec.Ending == null, $"cut at {cut}");
            // A cut inside the first block after the header leaves 0 frames and names frame 1.
            Assert.Equal(rec.Frames + 1, rec.BrokenAtFrame);
            Assert.Contains($"frame {rec.BrokenAtFrame}", rec.Damage);
            // what is left is every block that ends before the cut: the cut loses the block it falls in, no more
            Assert.Equal(FramesInWholeBlocks(file, cut), rec.Frames);
        }
    }

    [Fact]
    public void A_flipped_bit_anywhere_is_found_and_never_crashes_the_reader()
    {
        var file = Recorded();
        int full = ReplayRecording.Parse(file).Frames;
        var copy = new byte[file.Length];
        // The fixed seed makes a failure repeatable; one bit is drawn for each byte, not all
        // eight.
        var rng = new Random(7);
        int endBlock = file.Length;
        for (int i = 1, at = BlockStart(file, 1); at < file.Length; i++, at = BlockStart(file, i)) if (file[at] == ReplayFormat.EndBlock) endBlock = at;
        for (int at = 0; at < file.Length; at++)
        {
            file.CopyTo(copy, 0);
            copy[at] ^= (byte)(1 << rng.Next(8));
            ReplayRecording rec;
            try { rec = ReplayRecording.Parse(copy); }
            catch (ReplayFormatException) { Assert.True(at < BlockStart(file, 1), $"byte {at}: refused as a whole past the header"); continue; }
            Assert.True(rec.Damage != null, $"a flip at byte {at} of {file.Length} went unnoticed");
            // every frame before the damaged block stays playable; damage in the end block leaves them all
            Assert.True(rec.Frames < full || at >= endBlock, $"byte {at}: {rec.Frames} of {full} frames still playable");
            Assert.Contains($"frame {rec.BrokenAtFrame}", rec.Damage);
        }
    }

    [Fact]
    public void A_recording_from_a_newer_format_is_refused_with_the_reason()
    {
        // Cloned because the write below would otherwise spoil the shared recording for the other
        // tests.
        var file = (byte[])Recorded().Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), ReplayFormat.Version + 1);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayRecording.Parse(file));
        Assert.Contains("newer version", e.Message);
        Assert.Contains($"format {ReplayFormat.Version + 1}", e.Message);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'P', (byte)'K', 3, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_file_that_is_not_a_recording_is_refused(byte[] bytes)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayRecording.Parse(bytes));
        Assert.Contains("not a Cellblock recording", e.Message);
    }

    [Fact]
    public void Playing_a_cut_file_stops_where_it_breaks_with_every_hash_before_it_matched()
    {
        var file = Recorded();
        // Blocks 1 to 5 stay whole and the cut falls inside the header of block 6.
        int cut = BlockStart(file, 6) + 5;
        var part = file.AsSpan(0, cut).ToArray();
        var rec = ReplayRecording.Parse(part);
        Assert.Equal(5 * ReplayFormat.FramesPerBlock, rec.Frames);
        var p = ReplayRig.Play(part, allowDamage: true);
        Assert.Null(p.Mismatch);
        Assert.Equal(rec.Frames, p.Frames);
        // Integer division: frames after the last full hash interval have no hash to check.
        Assert.Equal(rec.Frames / ReplayFormat.HashEvery, p.HashesChecked);
    }
}
