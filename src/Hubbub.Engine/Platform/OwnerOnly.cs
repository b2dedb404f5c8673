namespace Hubbub.Engine.Platform;

/// <summary>
/// Folders and files that only their owner may read, from the moment they exist: the mode is
/// given to the system call that makes them, so no umask and no moment between creating and
/// restricting lets anyone else in. On Windows the folders and files take the access list of the
/// folder they are made in (a user's profile folders admit that user, administrators and the
/// system only); nothing is changed there.
/// </summary>
public static class OwnerOnly
{
    /// <summary>Read and write for the owner only (0600).</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Read, write and search for the owner only (0700).</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Makes <paramref name="path"/> and any missing parents owner-only; a folder that exists
    /// already keeps its mode (it may be shared on purpose).
    /// </summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path)) Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>
    /// Makes <paramref name="path"/> owner-only, and when it exists already takes the access of
    /// group and others away (the application's own folder, which an older version may have
    /// made readable).
    /// </summary>
    public static void CreateOwnFolder(string path)
    {
        CreateFolder(path);
        Restrict(path);
    }

    /// <summary>Opens a new file for writing, owner-only; throws <see cref="IOException"/> when it exists.</summary>
    public static FileStream CreateNew(string path) => Open(path, System.IO.FileMode.CreateNew);

    /// <summary>Opens a file for writing, owner-only when it is made here; an existing file is emptied and restricted first.</summary>
    public static FileStream Create(string path)
    {
        Restrict(path);
        return Open(path, System.IO.FileMode.Create);
    }

    /// <summary>Takes the access of group and others away from an existing file or folder; nothing when it does not exist.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        UnixFileMode mode;
        try
        {
            mode = File.GetUnixFileMode(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        var kept = mode & ~(UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
        if (kept != mode) File.SetUnixFileMode(path, kept);
    }

    private static FileStream Open(string path, System.IO.FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }
}
