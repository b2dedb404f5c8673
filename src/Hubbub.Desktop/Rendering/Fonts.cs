using System.Diagnostics;
using FontStashSharp;
using Hubbub.Engine.Platform;

namespace Hubbub.Desktop.Rendering;

/// <summary>The font files to draw with, first to last: the fallback chain.</summary>
public sealed record FontChain(IReadOnlyList<string> Files, bool HasCjk);

/// <summary>
/// Picks the fonts: an explicit file (the --font option, else the FontPath setting) first, then a
/// Latin face, then a single-face CJK font found through fontconfig. Collections (.ttc/.otc) are
/// skipped: the rasteriser reads only the first face of a file and would show the wrong glyphs.
/// </summary>
public static class FontLocator
{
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

    /// <summary>
    /// The chain from candidates: <paramref name="explicitFile"/> when it exists and is a single
    /// face (a warning otherwise), the first Latin candidate, the first CJK candidate; duplicates
    /// dropped. Regular faces come before bold or italic ones among the CJK candidates.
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
            else if (!IsSingleFace(explicitFile)) warnings?.Add($"字体文件不是单一字体 (.ttf/.otf): {explicitFile}");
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

    /// <summary>Asks fontconfig for files: the Latin sans-serif match and every face covering Chinese.</summary>
    public static FontChain Discover(string? explicitFile, List<string> warnings)
    {
        var latin = new List<string>();
        latin.AddRange(Run("fc-match", "-f", "%{file}", "sans-serif:lang=en"));
        latin.AddRange(KnownLatin);
        var cjk = new List<string>();
        cjk.AddRange(Run("fc-list", "-f", "%{file}\n", ":lang=zh"));
        cjk.AddRange(KnownCjk);
        // fc-match may answer with a CJK face when nothing else is installed; that is still fine as Latin.
        return Choose(explicitFile, latin, cjk, File.Exists, warnings);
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

    /// <summary>Loads the chain into a font system; files that fail to load are logged and skipped.</summary>
    public static FontSystem Load(FontChain chain)
    {
#if DEBUG
        // A glyph no font has shows as a box in debug builds, so a missing font is seen at once.
        FontSystemDefaults.DefaultCharacter = '□';
#endif
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048 });
        foreach (var file in chain.Files)
        {
            try { system.AddFont(File.ReadAllBytes(file)); }
            catch (Exception e) { Log.Warning($"字体加载失败: {file}: {e.Message}"); }
        }
        return system;
    }
}
