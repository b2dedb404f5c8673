/*
 * Checks the banned-symbol list from two directions and then checks the projects that consume it.
 * Forbidden holds the banned APIs as real reflection members; DocId turns each into the id the
 * list should contain, and the first test looks for those ids among what ReadList parsed. The
 * second test goes the other way: Resolves takes each listed id back to a loaded type or member.
 * The last reads project files as XML. All file access starts at RepoRoot, so the tests need the
 * source tree around their output folder.
 */
using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using System.Xml.Linq;

namespace Hubbub.Engine.Tests.Build;

/// <summary>
/// The banned-symbol list is what turns the determinism rules into build errors. The analyzer
/// silently ignores an id that names nothing, so a typo would lift a ban without anyone noticing;
/// these tests read the list itself.
/// </summary>
public sealed class BannedSymbolsTests
{
    // What docs/determinism.md forbids in simulation code, as the real members.
    private static readonly MemberInfo[] Forbidden =
    [
        typeof(Random),
        typeof(RandomNumberGenerator),
        typeof(Guid).GetMethod(nameof(Guid.NewGuid), Type.EmptyTypes)!,
        typeof(DateTime).GetProperty(nameof(DateTime.Now))!,
        typeof(DateTime).GetProperty(nameof(DateTime.UtcNow))!,
        typeof(DateTime).GetProperty(nameof(DateTime.Today))!,
        typeof(DateTimeOffset).GetProperty(nameof(DateTimeOffset.Now))!,
        typeof(DateTimeOffset).GetProperty(nameof(DateTimeOffset.UtcNow))!,
        typeof(TimeProvider).GetProperty(nameof(TimeProvider.System))!,
        typeof(Environment).GetProperty(nameof(Environment.TickCount))!,
        typeof(Environment).GetProperty(nameof(Environment.TickCount64))!,
        typeof(Stopwatch),
        typeof(System.Threading.Timer),
        typeof(PeriodicTimer),
        typeof(System.Timers.Timer),
        typeof(HashCode),
        typeof(string).GetMethod(nameof(GetHashCode), Type.EmptyTypes)!,
        typeof(string).GetMethod(nameof(GetHashCode), [typeof(StringComparison)])!,
        typeof(Parallel),
        typeof(ParallelEnumerable),
    ];

    private static string RepoRoot()
    {
        // Climbs from the test's output folder one parent at a time; Parent is null above the
        // drive root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hubbub.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("Hubbub.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Splits each line at its first semicolon, so a reason may itself contain semicolons:
    /// "T:System.Random;use A; not B" gives the id "T:System.Random" and the reason "use A; not B".
    /// A line without one yields an empty reason, which is kept here so that the test of reasons
    /// can reject it.
    /// </summary>
    private static List<(string Id, string Reason)> ReadList()
    {
        var lines = File.ReadAllLines(Path.Combine(RepoRoot(), "src", "BannedSymbols.Simulation.txt"));
        var entries = new List<(string, string)>();
        foreach (var line in lines)
        {
            if (line.Trim().Length == 0) continue;
            var cut = line.IndexOf(';');
            entries.Add(cut < 0 ? (line.Trim(), "") : (line[..cut].Trim(), line[(cut + 1)..].Trim()));
        }
        return entries;
    }

    /// <summary>
    /// Reflection joins a nested type to its outer type with '+', documentation ids with '.'.
    /// </summary>
    private static string TypeId(Type type) => type.FullName!.Replace('+', '.');

    // Documentation ids for the shapes the list uses: types, properties and methods whose
    // parameters are plain types.
    private static string DocId(MemberInfo member) => member switch
    {
        Type t => "T:" + TypeId(t),
        PropertyInfo p => $"P:{TypeId(p.DeclaringType!)}.{p.Name}",
        MethodInfo m => $"M:{TypeId(m.DeclaringType!)}.{m.Name}" + (m.GetParameters().Length == 0
            ? ""
            : "(" + string.Join(",", m.GetParameters().Select(p => TypeId(p.ParameterType))) + ")"),
        _ => throw new ArgumentException($"no id for {member}"),
    };

    /// <summary>
    /// Searches only assemblies already loaded into the process, so a correct id fails if nothing
    /// has touched its assembly yet.
    /// </summary>
    private static bool Resolves(string id)
    {
        var name = id.Length > 2 ? id[2..] : "";
        // The parameter list goes first, because its dots would mislead LastIndexOf:
        // "M:System.String.GetHashCode(System.StringComparison)" becomes
        // "System.String.GetHashCode", and the type is then "System.String".
        var bare = name.Split('(')[0];
        var typeName = id.StartsWith("T:", StringComparison.Ordinal) ? bare : bare[..System.Math.Max(0, bare.LastIndexOf('.'))];
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(typeName);
            if (type == null) continue;
            if (id.StartsWith("T:", StringComparison.Ordinal)) return true;
            // DeclaredOnly matches DocId, which names the declaring type: an inherited member
            // resolves only under the type that declares it. The filter on properties and methods
            // must run before DocId, which throws for other kinds of member.
            var members = type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (members.Any(m => m is PropertyInfo or MethodInfo && DocId(m) == id)) return true;
        }
        return false;
    }

    [Fact]
    public void TheListBansEverythingTheContractForbids()
    {
        var ids = ReadList().Select(e => e.Id).ToHashSet(StringComparer.Ordinal);
        // One-way check: the list may ban more than Forbidden holds, but not less.
        var missing = Forbidden.Select(DocId).Where(id => !ids.Contains(id)).ToList();
        Assert.True(missing.Count == 0, "not banned: " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryLineNamesARealApiOnceAndSaysWhatToDoInstead()
    {
        _ = Forbidden; // loads the assemblies the list names
        var entries = ReadList();
        Assert.NotEmpty(entries);
        foreach (var (id, reason) in entries)
        {
            Assert.True(Resolves(id), $"'{id}' names no API of the runtime: a typo bans nothing");
            Assert.False(string.IsNullOrWhiteSpace(reason), $"'{id}' gives no reason");
        }
        // Compares ids alone, so an API listed twice fails even when the two reasons differ.
        Assert.Equal(entries.Count, entries.Select(e => e.Id).Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [InlineData("src/Hubbub.Engine/Hubbub.Engine.csproj")]
    [InlineData("src/Hubbub.Game/Hubbub.Game.csproj")]
    [InlineData("src/Hubbub.Client/Hubbub.Client.csproj")]
    public void EachSimulationAssemblyBuildsAgainstTheList(string project)
    {
        var xml = XDocument.Load(Path.Combine(RepoRoot(), project));
        Assert.Contains(xml.Descendants("PackageReference"),
            e => (string?)e.Attribute("Include") == "Microsoft.CodeAnalysis.BannedApiAnalyzers");
        // Both attributes must sit on the same item. Seen from a project folder under src, this
        // path leads to the file ReadList parses; it is compared as text, so another spelling of
        // the same path fails.
        Assert.Contains(xml.Descendants("AdditionalFiles"),
            e => (string?)e.Attribute("Include") == "../BannedSymbols.Simulation.txt"
                && (string?)e.Attribute("Link") == "BannedSymbols.txt");
    }
}
