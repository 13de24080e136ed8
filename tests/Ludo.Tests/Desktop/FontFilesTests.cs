/*
 * Tests font coverage parsing and the extraction of single faces from TrueType collections, using
 * fonts built in memory. Face makes a two-table font through BuildSfnt, and Collection takes such
 * fonts apart and rebuilds them at their final positions behind a shared header. The tests pass
 * the resulting bytes to Sfnt.StandAlone and read the outcome back with Sfnt.Metrics. Offsets must
 * be relative to the face when it enters Collection and relative to the whole file when it leaves.
 */
using System.Buffers.Binary;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Desktop;

/// <summary>Reading what fontconfig says about fonts, and faces out of font collections (no window needed).</summary>
public class FontFilesTests
{
    /// <summary>
    /// Ranges are hexadecimal and include both ends, and a lone number such as 3a9 covers just
    /// itself. 0x9F falls in the gap between 7e and a0, and 0x3AA is one past the last entry.
    /// </summary>
    [Theory]
    [InlineData("20-7e a0-17f 3a9", 0x41, true)]
    [InlineData("20-7e a0-17f 3a9", 0x3A9, true)]
    [InlineData("20-7e a0-17f 3a9", 0x3AA, false)]
    [InlineData("20-7e a0-17f 3a9", 0x9F, false)]
    [InlineData("4e00-9fff", 0x540D, true)]
    [InlineData("zz 30-39 40-3f", 0x35, true)] // nonsense and reversed ranges are skipped
    [InlineData("", 0x41, false)]
    public void A_charset_says_which_characters_a_font_covers(string charset, int cp, bool covered)
    {
        var source = new FontSource("/nowhere.ttf", 0, FontSource.ParseCharset(charset));
        Assert.Equal(covered, source.Covers(cp));
    }

    /// <summary>A face with only the tables the metrics come from: head (units per em) and hhea (ascender, descender).</summary>
    static byte[] Face(int unitsPerEm, short ascender, short descender)
    {
        // Both tables have their full standard lengths; fields not written here stay zero. 54 is
        // also not a multiple of four, so the padding in BuildSfnt gets exercised.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)unitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descender);
        return BuildSfnt(new[] { ("head", head), ("hhea", hhea) }, 0);
    }

    /// <summary>
    /// Lays out a 12-byte header, one 16-byte record per table, then the data. The parameter at is
    /// where the font will start in its final file: it is added to the recorded offsets but not to
    /// the copy position, so with a nonzero value the array is readable only once placed there.
    /// Tags need at least four characters.
    /// </summary>
    static byte[] BuildSfnt((string Tag, byte[] Data)[] tables, int at)
    {
        int size = 12 + 16 * tables.Length;
        // Each table is padded to a multiple of four: 54 bytes take 56, 36 stay 36. The advance of
        // offset below must round the same way, or the data would not fit the array.
        foreach (var t in tables) size += (t.Data.Length + 3) & ~3;
        var f = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(f, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), (ushort)tables.Length);
        int offset = 12 + 16 * tables.Length;
        for (int i = 0; i < tables.Length; i++)
        {
            var rec = f.AsSpan(12 + 16 * i);
            for (int k = 0; k < 4; k++) rec[k] = (byte)tables[i].Tag[k];
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)(at + offset));
            // The record holds the unpadded length; the checksum field before the offset stays
            // zero.
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(f, offset);
            offset += (tables[i].Data.Length + 3) & ~3;
        }
        return f;
    }

    /// <summary>A collection of the given faces: the 'ttcf' header, then each face with its table offsets counted
    /// from the start of the collection, as in real .ttc files.</summary>
    static byte[] Collection(params byte[][] faces)
    {
        int header = 12 + 4 * faces.Length;
        var parts = new List<byte[]>();
        // With two faces from Face the header takes 20 bytes, so the 136-byte faces start at 20
        // and 156 and the collection is 292 bytes long.
        int at = header;
        var offsets = new List<int>();
        foreach (var face in faces)
        {
            offsets.Add(at);
            int n = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            var tables = new (string, byte[])[n];
            for (int i = 0; i < n; i++)
            {
                var rec = face.AsSpan(12 + 16 * i);
                string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
                // The offset is used directly as an index into this face, which holds only for
                // fonts built with at = 0.
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                tables[i] = (tag, face.AsSpan(start, length).ToArray());
            }
            var moved = BuildSfnt(tables, at);
            parts.Add(moved);
            at += moved.Length;
        }
        var ttc = new byte[at];
        BinaryPrimitives.WriteUInt32BigEndian(ttc, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), (uint)faces.Length);
        for (int i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12 + 4 * i), (uint)offsets[i]);
            parts[i].CopyTo(ttc, offsets[i]);
        }
        return ttc;
    }

    [Fact]
    public void A_face_of_a_collection_comes_out_as_a_font_of_its_own()
    {
        // The two faces differ in every metric, so returning the wrong one cannot pass.
        var ttc = Collection(Face(2048, 1901, -483), Face(1000, 880, -120));

        var second = Sfnt.StandAlone(ttc, 1);
        Assert.NotNull(second);
        Assert.True(Sfnt.Metrics(second, out int upem, out int asc, out int desc));
        Assert.Equal((1000, 880, -120), (upem, asc, desc));
        Assert.True(Sfnt.Metrics(Sfnt.StandAlone(ttc, 0), out upem, out _, out _));
        Assert.Equal(2048, upem);
        // Index 2 is one past the last face and gives null, not an exception.
        Assert.Null(Sfnt.StandAlone(ttc, 2));

        var single = Face(1000, 800, -200);
        Assert.Same(single, Sfnt.StandAlone(single, 0)); // a single face is used as it is
        Assert.Null(Sfnt.StandAlone(single, 1));
    }

    [Fact]
    public void Broken_font_files_are_refused_without_an_exception()
    {
        var ttc = Collection(Face(2048, 1901, -483), Face(1000, 880, -120));
        // Every truncation, and bytes flipped all over: never an exception, and what comes out reads as a face.
        for (int n = 0; n < ttc.Length; n++)
        {
            var cut = ttc.AsSpan(0, n).ToArray();
            for (int i = 0; i < 2; i++)
            {
                var face = Sfnt.StandAlone(cut, i);
                // Metrics also has to survive whatever was extracted; a throw from either call
                // fails the test.
                if (face != null) Sfnt.Metrics(face, out _, out _, out _);
            }
        }
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (int trial = 0; trial < 2000; trial++)
        {
            // Each trial damages a fresh copy, so changes do not pile up across trials.
            var bad = (byte[])ttc.Clone();
            for (int k = 0; k < 4; k++) bad[random.Next(bad.Length)] = (byte)random.Next(256);
            for (int i = 0; i < 2; i++)
            {
                var face = Sfnt.StandAlone(bad, i);
                if (face != null) Sfnt.Metrics(face, out _, out _, out _);
            }
        }
        Assert.Null(Sfnt.StandAlone(new byte[] { 1, 2, 3 }, 0));
        // Unlike the three bytes above, this text is long enough to hold a 12-byte header, so its
        // content has to be rejected, not its length.
        Assert.Null(Sfnt.StandAlone(System.Text.Encoding.ASCII.GetBytes("not a font at all, just text"), 0));
    }
}
