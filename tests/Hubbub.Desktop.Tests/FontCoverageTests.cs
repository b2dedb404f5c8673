/*
 * Collects the non-ASCII characters from those string literals in the client's sources that
 * contain CJK text, and checks that at least one font of the discovered chain has a glyph for
 * each. It reads the source tree, so it has to run from a build folder inside the repository.
 */
using System.Text.RegularExpressions;
using Hubbub.Desktop.Rendering;
using StbTrueTypeSharp;

namespace Hubbub.Desktop.Tests;

[Trait("Category", "Window")]
public sealed partial class FontCoverageTests
{
    /// <summary>
    /// A backslash is taken together with the character after it, so an escaped quote does not end
    /// the literal, and a match never runs past the end of a line.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex StringLiteral();

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hubbub.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void EveryFixedTextOfTheGameHasGlyphsInTheFontsFound()
    {
        var warnings = new List<string>();
        var chain = FontLocator.Discover(null, warnings);
        Assert.True(chain.HasCjk, "no CJK font: " + string.Join("; ", warnings));
        var fonts = chain.Files.Select(f => StbTrueType.CreateFont(File.ReadAllBytes(f), 0)).ToList();

        var needed = new SortedSet<int>();
        var src = Path.Combine(RepoRoot(), "src", "Hubbub.Client");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in StringLiteral().Matches(File.ReadAllText(file)))
            {
                var text = m.Value;
                if (!text.Any(c => c >= 0x2E80)) continue; // only the texts with CJK in them
                for (var i = 0; i < text.Length; i++)
                {
                    var cp = char.ConvertToUtf32(text, i);
                    // ConvertToUtf32 has read both halves of the pair; called on the second half
                    // alone it would throw.
                    if (char.IsSurrogatePair(text, i)) i++;
                    // Without the cap the cast would wrap: 0x12000 would become 0x2000, a space,
                    // and the character would go unchecked.
                    if (cp > 0x7F && !char.IsWhiteSpace((char)System.Math.Min(cp, 0xFFFF))) needed.Add(cp);
                }
            }
        }
        Assert.NotEmpty(needed);
        // A character is missing when all fonts answer with glyph 0; one font that has it is
        // enough.
        var missing = needed.Where(cp => fonts.All(f => StbTrueType.stbtt_FindGlyphIndex(f, cp) == 0)).ToList();
        Assert.True(missing.Count == 0, "no glyph for: " + string.Concat(missing.Select(char.ConvertFromUtf32)));
    }
}
