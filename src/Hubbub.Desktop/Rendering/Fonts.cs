using System.Buffers.Binary;
using System.Diagnostics;
using FontStashSharp;
using Hubbub.Engine.Platform;

namespace Hubbub.Desktop.Rendering;

/// <summary>The font files to draw with, first to last: the fallback chain.</summary>
public sealed record FontChain(IReadOnlyList<string> Files, bool HasCjk);

/// <summary>
/// Picks the fonts: an explicit file (the --font option, else the FontPath setting) first, then
/// the Latin and the CJK face that ship in the program's fonts folder, so a machine without a CJK
/// font still shows the game's texts. Only when a shipped face is missing does this look at the
/// system: a Latin face and a single-face CJK font found through fontconfig. An explicit file may
/// be a collection (.ttc/.otc), whose first face is used; the system's collections are skipped,
/// since their first face is often another script's variant and would show the wrong glyphs.
/// </summary>
public static class FontLocator
{
    /// <summary>The folder beside the program that holds the faces a build ships.</summary>
    public static string BundledFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>The shipped Latin face, in <see cref="BundledFolder"/>.</summary>
    public const string BundledLatin = "DejaVuSans.ttf";

    /// <summary>The shipped CJK face, in <see cref="BundledFolder"/>; it has hardly any Latin glyphs, hence the Latin face before it.</summary>
    public const string BundledCjk = "DroidSansFallbackFull.ttf";

    /// <summary>Where Debian puts the fonts the test script installs; used when fontconfig is absent.</summary>
    public static readonly string[] KnownLatin = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];

    public static readonly string[] KnownCjk = ["/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"];

    /// <summary>Probe text: a face that has these glyphs covers the game's Chinese texts.</summary>
    public const string CjkProbe = "游戏开始";

    public static bool IsSingleFace(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    public static bool IsCollection(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otc", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The chain from candidates: <paramref name="explicitFile"/> when it exists and is a font file
    /// or collection (a warning otherwise), the first Latin candidate, the first CJK candidate;
    /// duplicates dropped. Candidates must be single faces. Regular faces come before bold or
    /// italic ones among the CJK candidates.
    /// </summary>
    public static FontChain Choose(string? explicitFile, IEnumerable<string> latin, IEnumerable<string> cjk, Func<string, bool> exists, List<string>? warnings = null)
    {
        var files = new List<string>();
        void Add(string f)
        {
            if (!files.Contains(f, StringComparer.Ordinal)) files.Add(f);
        }
        var explicitIsCjk = false;
        if (!string.IsNullOrWhiteSpace(explicitFile))
        {
            if (!exists(explicitFile)) warnings?.Add($"字体文件不存在: {explicitFile}");
            else if (!IsSingleFace(explicitFile) && !IsCollection(explicitFile)) warnings?.Add($"字体文件不是 TrueType/OpenType 字体 (.ttf/.otf/.ttc/.otc): {explicitFile}");
            else
            {
                Add(explicitFile);
                explicitIsCjk = cjk.Contains(explicitFile, StringComparer.Ordinal);
            }
        }
        var l = latin.FirstOrDefault(f => IsSingleFace(f) && exists(f));
        if (l != null) Add(l);
        var c = cjk.Where(f => IsSingleFace(f) && exists(f))
            .OrderBy(f => Rank(f))
            .ThenBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
        if (c != null) Add(c);
        return new FontChain(files, c != null || explicitIsCjk);
    }

    private static int Rank(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        if (name.Contains("Bold", StringComparison.OrdinalIgnoreCase) || name.Contains("Italic", StringComparison.OrdinalIgnoreCase)
            || name.Contains("Light", StringComparison.OrdinalIgnoreCase) || name.Contains("Mono", StringComparison.OrdinalIgnoreCase)) return 1;
        return 0;
    }

    /// <summary>
    /// The chain for the window: the explicit file, then the faces in <paramref name="bundledFolder"/>
    /// (by default <see cref="BundledFolder"/>). A shipped face that is missing is warned about and
    /// replaced by the system's: fontconfig's Latin sans-serif match, or a face covering Chinese.
    /// </summary>
    public static FontChain Discover(string? explicitFile, List<string> warnings, string? bundledFolder = null)
    {
        var folder = bundledFolder ?? BundledFolder;
        var latin = shippedOrSystem(folder, BundledLatin, warnings, () => Run("fc-match", "-f", "%{file}", "sans-serif:lang=en").Concat(KnownLatin));
        var cjk = shippedOrSystem(folder, BundledCjk, warnings, () => Run("fc-list", "-f", "%{file}\n", ":lang=zh").Concat(KnownCjk));
        // fc-match may answer with a CJK face when nothing else is installed; that is still fine as Latin.
        return Choose(explicitFile, latin, cjk, File.Exists, warnings);
    }

    // The system is asked only when the shipped face is missing: fontconfig takes a while to answer.
    private static List<string> shippedOrSystem(string folder, string file, List<string> warnings, Func<IEnumerable<string>> system)
    {
        var shipped = Path.Combine(folder, file);
        if (File.Exists(shipped)) return [shipped];
        warnings.Add($"自带字体缺失: {shipped}, 改用系统字体");
        return system().ToList();
    }

    private static IEnumerable<string> Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return [];
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return [];
        }
    }

    /// <summary>
    /// Loads the chain into a font system, a collection's first face for a collection; files that
    /// fail to load are logged and skipped. The log names the files that loaded.
    /// </summary>
    public static FontSystem Load(FontChain chain)
    {
#if DEBUG
        // A glyph no font has shows as a box in debug builds, so a missing font is seen at once.
        FontSystemDefaults.DefaultCharacter = '□';
#endif
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048 });
        var loaded = new List<string>();
        foreach (var file in chain.Files)
        {
            try
            {
                var data = File.ReadAllBytes(file);
                system.AddFont(IsCollection(file) ? FontCollection.ExtractFace(data, 0) : data);
                loaded.Add(file);
            }
            catch (Exception e) { Log.Warning($"字体加载失败: {file}: {e.Message}"); }
        }
        if (loaded.Count > 0) Log.Info("fonts: " + string.Join(", ", loaded));
        return system;
    }
}

/// <summary>
/// Reads one face of a TrueType/OpenType collection (.ttc/.otc) as a font file of its own. The
/// rasteriser reads single fonts only; in a collection each face has a table directory whose
/// table offsets count from the start of the whole file, so the face's tables are copied behind
/// a directory of their own with the offsets made to fit.
/// </summary>
public static class FontCollection
{
    private const int HeaderSize = 12;
    private const int RecordSize = 16;

    /// <summary>Whether <paramref name="data"/> starts with a collection's 'ttcf' header.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= HeaderSize && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>How many faces the collection holds (its header's count, checked against the file's size).</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) throw new InvalidDataException("not a font collection: no 'ttcf' header");
        var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (count == 0 || count > (uint)(data.Length - HeaderSize) / 4) throw new InvalidDataException($"the collection's header names {count} faces, which the file cannot hold");
        return (int)count;
    }

    /// <summary>Face <paramref name="face"/> (0 for the first) as a standalone font; a damaged or truncated file throws <see cref="InvalidDataException"/>.</summary>
    public static byte[] ExtractFace(byte[] data, int face)
    {
        var count = FaceCount(data);
        if (face < 0 || face >= count) throw new InvalidDataException($"the collection has {count} faces, not a face {face}");
        long directory = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(HeaderSize + 4 * face));
        if (directory + HeaderSize > data.Length) throw new InvalidDataException($"face {face}: its table directory lies outside the file");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)directory + 4));
        var tablesEnd = directory + HeaderSize + (long)RecordSize * tables;
        if (tables == 0 || tablesEnd > data.Length) throw new InvalidDataException($"face {face}: its {tables} table records do not fit in the file");

        long size = HeaderSize + RecordSize * tables;
        for (var i = 0; i < tables; i++)
        {
            var record = data.AsSpan((int)(directory + HeaderSize + RecordSize * i), RecordSize);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) throw new InvalidDataException($"face {face}: table {i} lies outside the file");
            size += padded(length);
        }
        if (size > Array.MaxLength) throw new InvalidDataException($"face {face}: its tables add up to more than a font can hold");

        var output = new byte[size];
        // The header (version, table count and the binary-search fields) is the same for a lone font.
        data.AsSpan((int)directory, HeaderSize).CopyTo(output);
        long at = HeaderSize + RecordSize * tables;
        for (var i = 0; i < tables; i++)
        {
            var record = data.AsSpan((int)(directory + HeaderSize + RecordSize * i), RecordSize);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            var target = output.AsSpan(HeaderSize + RecordSize * i, RecordSize);
            record[..8].CopyTo(target); // tag and checksum: the table's bytes are unchanged
            BinaryPrimitives.WriteUInt32BigEndian(target[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(target[12..], length);
            data.AsSpan((int)offset, (int)length).CopyTo(output.AsSpan((int)at));
            at += padded(length);
        }
        return output;
    }

    // Tables start on four-byte boundaries.
    private static long padded(long length) => (length + 3) & ~3L;
}
