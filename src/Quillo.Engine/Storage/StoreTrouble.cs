using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quillo.Engine.Storage;

/// <summary>How far a store can use its file right now.</summary>
public enum StoreAccess
{
    /// <summary>The file is open for reading and writing.</summary>
    Writable,

    /// <summary>The file's records can be read, but nothing can be written to it for now.</summary>
    ReadOnly,

    /// <summary>Nothing of the file can be read or written for now; the handle works in memory and knows nothing stored.</summary>
    Unavailable,
}

/// <summary>Why a store cannot write its file for now. None of these makes the file damaged: it is left as it is and tried again.</summary>
public enum StoreTrouble
{
    None,

    /// <summary>Another program holds the file's lock.</summary>
    InUse,

    /// <summary>The file or its folder may not be written (permissions, a read-only disk), or the folder is not there.</summary>
    ReadOnly,

    /// <summary>The disk is full.</summary>
    Full,

    /// <summary>Another input/output failure.</summary>
    Failing,
}

/// <summary>A write the store's file refused for a reason that may pass: nothing of it was kept, and the file is as it was.</summary>
public sealed class StoreUnavailableException(StoreTrouble trouble, string message, Exception? inner = null) : IOException(message, inner)
{
    public StoreTrouble Trouble { get; } = trouble;
}

/// <summary>Tells damage of a store file from a condition that may pass.</summary>
public static class StoreTroubles
{
    /// <summary>Whether a failure says the file is damaged, rather than that it cannot be reached or written for now.</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xff) is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;

    /// <summary>A failure that is not damage, or null for one this store does not expect (a bug, not the disk).</summary>
    public static StoreTrouble? Of(Exception e) => e switch
    {
        SqliteException sqlite when !IsDamage(sqlite) => OfCode(sqlite.SqliteErrorCode),
        StoreUnavailableException unavailable => unavailable.Trouble,
        UnauthorizedAccessException => StoreTrouble.ReadOnly,
        DirectoryNotFoundException => StoreTrouble.ReadOnly,
        IOException io when io.HResult is 28 or unchecked((int)0x80070070) => StoreTrouble.Full,
        IOException => StoreTrouble.Failing,
        _ => null,
    };

    /// <summary>
    /// SQLite reports a full disk as a plain I/O error when it meets it making its side files: the free space of
    /// the file's disk tells which it was.
    /// </summary>
    public static StoreTrouble OnDiskOf(StoreTrouble trouble, string path)
    {
        if (trouble is not (StoreTrouble.Failing or StoreTrouble.ReadOnly))
        {
            return trouble;
        }
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            return folder != null && Directory.Exists(folder) && new DriveInfo(folder).AvailableFreeSpace < 64 * 1024 ? StoreTrouble.Full : trouble;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return trouble;
        }
    }

    internal static StoreTrouble OfCode(int code) => (code & 0xff) switch
    {
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => StoreTrouble.InUse,
        raw.SQLITE_READONLY or raw.SQLITE_CANTOPEN or raw.SQLITE_PERM or raw.SQLITE_AUTH => StoreTrouble.ReadOnly,
        raw.SQLITE_FULL => StoreTrouble.Full,
        _ => StoreTrouble.Failing,
    };
}
