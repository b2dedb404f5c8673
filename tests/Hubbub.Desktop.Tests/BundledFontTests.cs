/*
 * Checks which font files `FontLocator` picks and how `FontCollection` takes single faces out of a
 * TrueType collection. The shipped Latin and CJK fonts are the raw material, so they must lie in
 * the bundled folder when the tests run. `Collection` packs them into one collection in memory,
 * and `With` overwrites a field of it to make a damaged copy. The loading test joins both halves:
 * a chain of collection files goes in, and a font that can measure Chinese text comes out.
 */
using System.Buffers.Binary;
using Hubbub.Desktop.Rendering;
using Hubbub.Engine.Platform;
using StbTrueTypeSharp;

namespace Hubbub.Desktop.Tests;

public sealed class BundledFontTests
{
    private static readonly string Latin = Path.Combine(FontLocator.BundledFolder, FontLocator.BundledLatin);
    private static readonly string Cjk = Path.Combine(FontLocator.BundledFolder, FontLocator.BundledCjk);

    [Fact]
    public void TheShippedFacesAreTheChainWithNoFontConfiguredAndFollowAConfiguredOne()
    {
        var warnings = new List<string>();
        var chain = FontLocator.Discover(null, warnings);
        Assert.Empty(warnings);
        Assert.Equal([Latin, Cjk], chain.Files);
        Assert.True(chain.HasCjk);
        foreach (var licence in new[] { "LICENSE-DejaVuSans.txt", "LICENSE-DroidSansFallback.txt" })
            Assert.True(File.Exists(Path.Combine(FontLocator.BundledFolder, licence)), licence + " does not ship with the fonts");

        // A copy under another path, so that the configured file can be told from the shipped one
        // in the chain.
        var mine = Path.Combine(Directory.CreateTempSubdirectory("hubbub-font").FullName, "mine.ttf");
        File.Copy(Latin, mine);
        Assert.Equal([mine, Latin, Cjk], FontLocator.Discover(mine, warnings).Files);
        Assert.Empty(warnings);
    }

    [Fact]
    public void AMissingShippedFaceIsNamedInAWarningAndTheSystemsFontsStandIn()
    {
        // An empty folder takes the place of the bundled one, so both faces are missing and each
        // has its own warning.
        var folder = Directory.CreateTempSubdirectory("hubbub-nofonts").FullName;
        var warnings = new List<string>();
        var chain = FontLocator.Discover(null, warnings, folder);
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains(Path.Combine(folder, FontLocator.BundledLatin), StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains(Path.Combine(folder, FontLocator.BundledCjk), StringComparison.Ordinal));
        // Which system fonts stand in depends on the machine, so the test only asks that no
        // missing file is listed.
        Assert.DoesNotContain(chain.Files, f => f.StartsWith(folder, StringComparison.Ordinal));
    }

    public static TheoryData<string, string[], bool, int> Explicit => new()
    {
        // configured file -> chain, has CJK, warnings
        { "/f/msyh.ttc", ["/f/msyh.ttc", "/f/DejaVuSans.ttf", "/f/DroidSansFallbackFull.ttf"], true, 0 },
        { "/f/PingFang.otc", ["/f/PingFang.otc", "/f/DejaVuSans.ttf", "/f/DroidSansFallbackFull.ttf"], true, 0 },
        { "/f/web.woff2", ["/f/DejaVuSans.ttf", "/f/DroidSansFallbackFull.ttf"], true, 1 },
    };

    [Theory]
    [MemberData(nameof(Explicit))]
    public void AConfiguredCollectionIsTakenAndAnotherFormatWarnedAbout(string file, string[] files, bool hasCjk, int warnings)
    {
        var w = new List<string>();
        // The predicate accepts any path, so these need not exist on disk. What decides is the
        // format: the `.woff2` file is left out with one warning, and the shipped pair still
        // follows.
        var chain = FontLocator.Choose(file, ["/f/DejaVuSans.ttf"], ["/f/DroidSansFallbackFull.ttf"], _ => true, w);
        Assert.Equal(files, chain.Files);
        Assert.Equal(hasCjk, chain.HasCjk);
        Assert.Equal(warnings, w.Count);
    }

    [Fact]
    public void EachFaceOfACollectionReadsAsAFontOfItsOwn()
    {
        var collection = Collection(File.ReadAllBytes(Latin), File.ReadAllBytes(Cjk));
        Assert.Equal(2, FontCollection.FaceCount(collection));
        // `ExtractFace` returns a complete font, which is why the reader starts at offset 0 for
        // either face.
        var latin = StbTrueType.CreateFont(FontCollection.ExtractFace(collection, 0), 0);
        var cjk = StbTrueType.CreateFont(FontCollection.ExtractFace(collection, 1), 0);
        Assert.NotNull(latin);
        Assert.NotNull(cjk);
        Assert.NotEqual(0, StbTrueType.stbtt_FindGlyphIndex(latin, 'A'));
        // Glyph 0 means the font lacks the character. A character found in just one of the two
        // fonts shows that the faces were not mixed up.
        Assert.Equal(0, StbTrueType.stbtt_FindGlyphIndex(latin, '游'));
        Assert.NotEqual(0, StbTrueType.stbtt_FindGlyphIndex(cjk, '游'));
    }

    /// <summary>
    /// Each row holds a name, the damage and the face to ask for. Byte 8 holds the face count, 12
    /// and 16 the offsets of the two table directories. The row for a table beyond the end follows
    /// the offset at 12, skips the 12 byte font header and overwrites the first record's offset, 8
    /// bytes in, so that only 4 bytes are left for the table. The cut collection is asked for face
    /// 1 because its tables are written last.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, int> Damaged => new()
    {
        { "no ttcf header", _ => File.ReadAllBytes(Latin), 0 },
        { "no face", c => With(c, 8, 0), 0 },
        { "more faces than the file holds", c => With(c, 8, 100_000_000), 0 },
        { "a face beyond the count", c => c, 2 },
        { "a table directory beyond the end", c => With(c, 16, (uint)c.Length), 1 },
        { "a table beyond the end", c => With(c, (int)BinaryPrimitives.ReadUInt32BigEndian(c.AsSpan(12)) + 12 + 8, (uint)c.Length - 4), 0 },
        { "cut short", c => c[..(c.Length / 2)], 1 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedCollectionIsRefusedWithAReason(string what, Func<byte[], byte[]> damage, int face)
    {
        var collection = damage(Collection(File.ReadAllBytes(Latin), File.ReadAllBytes(Cjk)));
        var e = Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(collection, face));
        // The wording is left open; the row's name is printed if the reason is blank.
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void LoadingUsesACollectionsFirstFaceAndLogsADamagedFileWithoutStopping()
    {
        var folder = Directory.CreateTempSubdirectory("hubbub-ttc").FullName;
        var good = Path.Combine(folder, "pair.ttc");
        var bad = Path.Combine(folder, "bad.ttc");
        // The CJK font comes first here, unlike in the other tests, because loading takes the
        // first face of a collection.
        var collection = Collection(File.ReadAllBytes(Cjk), File.ReadAllBytes(Latin));
        File.WriteAllBytes(good, collection);
        // The first 4096 bytes keep the collection's header but lose most of the table data.
        File.WriteAllBytes(bad, collection[..4096]);
        using var log = new LogCapture();
        // The damaged file stands first, so the good one is reached only if loading carries on
        // after a failure.
        var system = FontLocator.Load(new FontChain([bad, good], true));
        // The first face is the CJK one, so Chinese text has a width; the second is not loaded.
        Assert.True(system.GetFont(20).MeasureString("游戏").X > 20);
        Assert.Contains(log.Messages(), l => l.StartsWith("字体加载失败: " + bad, StringComparison.Ordinal));
        Assert.Contains("fonts: " + good, log.Messages());
    }

    /// <summary>A collection of <paramref name="fonts"/>: the header, each font's table directory, then every table, offsets from the file's start.</summary>
    private static byte[] Collection(params byte[][] fonts)
    {
        // A font's table count is the 16 bit number at byte 4 of its header.
        var tableCounts = fonts.Select(f => (int)BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4))).ToArray();
        var directories = new int[fonts.Length];
        // The collection's header is 12 bytes and one 4 byte offset for each font, so with two
        // fonts the first directory starts at 20.
        var at = 12 + 4 * fonts.Length;
        for (var i = 0; i < fonts.Length; i++)
        {
            directories[i] = at;
            // A directory is a 12 byte header and 16 bytes for each table. Laying out the
            // directories before any table leaves `at` where the table data begins.
            at += 12 + 16 * tableCounts[i];
        }
        // An upper bound: each font's full length, with 256 bytes to spare for padding its tables.
        // The unused end is cut off on return.
        var size = at + fonts.Sum(f => f.Length + 4 * 64);
        var output = new byte[size];
        "ttcf"u8.CopyTo(output);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(8), (uint)fonts.Length);
        for (var i = 0; i < fonts.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 4 * i), (uint)directories[i]);
            fonts[i].AsSpan(0, 12).CopyTo(output.AsSpan(directories[i]));
            for (var t = 0; t < tableCounts[i]; t++)
            {
                var record = fonts[i].AsSpan(12 + 16 * t, 16);
                // A record holds tag, checksum, offset and length, 4 bytes each, so the offset is
                // at 8 and the length at 12.
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                var target = output.AsSpan(directories[i] + 12 + 16 * t, 16);
                record.CopyTo(target);
                // The copied offset counts from the start of the single font; in a collection it
                // must count from the start of the whole file. Tag, checksum and length stay
                // valid.
                BinaryPrimitives.WriteUInt32BigEndian(target[8..], (uint)at);
                fonts[i].AsSpan(offset, length).CopyTo(output.AsSpan(at));
                // Rounds up so that the next table starts on a multiple of 4: a length of 13 takes
                // 16 bytes, and 16 stays 16.
                at += (length + 3) & ~3;
            }
        }
        return output[..at];
    }

    /// <summary>
    /// Replaces the four bytes at `at` with `value`, big-endian as font files store numbers, in a
    /// copy that leaves `data` as it was.
    /// </summary>
    private static byte[] With(byte[] data, int at, uint value)
    {
        var copy = (byte[])data.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), value);
        return copy;
    }
}
