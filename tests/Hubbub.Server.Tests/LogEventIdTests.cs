using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

/// <summary>
/// Operators filter and alert on event ids: every log line of the backend has one of its own,
/// in the range of the area that writes it.
/// </summary>
public sealed class LogEventIdTests
{
    /// <summary>Each area's namespace and its thousand ids. The host's lines (1000–1999) may stand in any area.</summary>
    private static readonly (string Namespace, int First)[] Areas =
    [
        ("Hubbub.Server.Rooms", 2000),
        ("Hubbub.Server.Rest", 3000),
        ("Hubbub.Server.Store", 4000),
        ("Hubbub.Server.Lobby", 5000),
        ("Hubbub.Server.Matching", 6000),
        ("Hubbub.Server.Cluster", 6000),
        ("Hubbub.Server.Net", 7000),
        ("Hubbub.Server.Adverts", 7000),
        ("Hubbub.Server.Wire", 7000),
        ("Hubbub.Server.Admin", 8000),
    ];

    [Fact]
    public void EveryLogLineHasAnIdOfItsOwnInItsAreasRange()
    {
        var lines = typeof(BackendOptions).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Select(m => (Method: m, Attribute: m.GetCustomAttribute<LoggerMessageAttribute>()))
            .Where(x => x.Attribute is not null)
            .Select(x => (Name: $"{x.Method.DeclaringType!.FullName}.{x.Method.Name}", Namespace: x.Method.DeclaringType!.Namespace ?? "", x.Attribute!.EventId))
            .ToList();

        Assert.NotEmpty(lines);
        Assert.Empty(lines.GroupBy(l => l.EventId).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(l => l.Name))}"));
        Assert.Empty(lines.Where(l => !(l.EventId is >= 1000 and < 2000 || Areas.Any(a => a.Namespace == l.Namespace && l.EventId >= a.First && l.EventId < a.First + 1000)))
            .Select(l => $"{l.Name}: {l.EventId}"));
    }
}
