namespace Quillo.Service;

/// <summary>The outcome of one request: a failure at the connection level with its text, or a status and the whole body.</summary>
public sealed record ServiceReply(string? Error, int StatusCode, string Body)
{
    public bool Failed => Error != null;

    public static ServiceReply ConnectionFailed(string error) => new(error, 0, "");
}
