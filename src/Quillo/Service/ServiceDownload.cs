namespace Quillo.Service;

/// <summary>How far a download has come; written by the network, read by the frame.</summary>
public sealed class DownloadProgress
{
    private long _received;
    private long _expected = -1;

    public long Received
    {
        get => Interlocked.Read(ref _received);
        set => Interlocked.Exchange(ref _received, value);
    }

    /// <summary>The length the reply announced; -1 while unknown.</summary>
    public long Expected
    {
        get => Interlocked.Read(ref _expected);
        set => Interlocked.Exchange(ref _expected, value);
    }
}

/// <summary>Why a download gave no file.</summary>
public enum DownloadFailure
{
    None,
    /// <summary>No connection, or it broke before the whole body came.</summary>
    Offline,
    TimedOut,
    /// <summary>A status other than 200.</summary>
    Status,
    TooLarge,
}

/// <summary>The outcome of one download: the whole file, or why there is none.</summary>
public sealed record ServiceDownload(DownloadFailure Failure, string? Error, int StatusCode, byte[]? Bytes)
{
    public static ServiceDownload Failed(DownloadFailure failure, string error) => new(failure, error, 0, null);
}
