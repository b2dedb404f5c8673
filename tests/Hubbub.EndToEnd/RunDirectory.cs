namespace Hubbub.EndToEnd;

/// <summary>
/// Where a test run keeps its logs, traces and databases: a fresh folder under the temp
/// directory's "hubbub-e2e", kept after the run for diagnosis. Folders older than a day are
/// pruned when a new one is made, so repeated runs do not fill the disk.
/// </summary>
internal static class RunDirectory
{
    private static readonly string root = Path.Combine(Path.GetTempPath(), "hubbub-e2e");

    public static string Create(string name)
    {
        Prune(TimeSpan.FromDays(1));
        var directory = Path.Combine(root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(directory);
        return directory;
    }

    private static void Prune(TimeSpan age)
    {
        if (!Directory.Exists(root)) return;
        foreach (var old in Directory.EnumerateDirectories(root))
        {
            try
            {
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(old) > age) Directory.Delete(old, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run may be using it; it goes next time.
            }
        }
    }
}
