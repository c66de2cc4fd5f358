using System.Globalization;
using System.Text;

namespace Quillo.Engine.Platform;

/// <summary>What became of taking the data folder at start.</summary>
public enum DataFolderClaim
{
    /// <summary>This game holds the folder's lock file until it ends.</summary>
    Taken,

    /// <summary>The lock file could not be made (a read-only folder, a full disk): the game goes on without it.</summary>
    Unlocked,

    /// <summary>Another running game holds the lock file: its records must be left alone.</summary>
    HeldElsewhere,

    /// <summary>The data folder cannot be made or used at all (a file in its place, a parent that cannot be written).</summary>
    FolderUnusable,
}

/// <summary>
/// The lock file of a data folder, held by the one game that uses those records: a second game on the same
/// folder finds it taken and leaves the records alone, instead of both writing one player's store. The
/// operating system lets go of it when the process ends however it ends, so a crash leaves no stale lock.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream? _file;

    private DataFolderLock(DataFolderClaim claim, string folder, string? problem, FileStream? file)
    {
        Claim = claim;
        Folder = folder;
        Problem = problem;
        _file = file;
    }

    public DataFolderClaim Claim { get; }

    public string Folder { get; }

    /// <summary>What went wrong, for <see cref="DataFolderClaim.Unlocked"/> and <see cref="DataFolderClaim.FolderUnusable"/>.</summary>
    public string? Problem { get; }

    /// <summary>The lock file's name in the data folder.</summary>
    public static string FileName(AppIdentity identity) => identity.DataFolderName + ".lock";

    /// <summary>Makes the data folder if needed and takes its lock file; never throws for what the disk says.</summary>
    public static DataFolderLock Take(AppPaths paths)
    {
        string folder = paths.DataFolderPath;
        try
        {
            if (File.Exists(folder))
            {
                return new DataFolderLock(DataFolderClaim.FolderUnusable, folder, "a file is in its place", null);
            }
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(DataFolderClaim.FolderUnusable, folder, e.Message, null);
        }
        string path = Path.Combine(folder, FileName(paths.Identity));
        FileStream? file = null;
        try
        {
            // FileShare.None is an exclusive lock of the open file, which the system drops with the process.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
            return new DataFolderLock(DataFolderClaim.Taken, folder, null, file);
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            file?.Dispose();
            return new DataFolderLock(DataFolderClaim.HeldElsewhere, folder, e.Message, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (file != null)
            {
                // Taken, but the process id could not be written (a full disk): the lock holds all the same.
                return new DataFolderLock(DataFolderClaim.Taken, folder, null, file);
            }
            return new DataFolderLock(DataFolderClaim.Unlocked, folder, e.Message, null);
        }
    }

    public void Dispose()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Only the process id was left to write; the lock goes with the handle all the same.
        }
    }
}
