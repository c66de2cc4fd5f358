namespace Quillo.Engine.Platform;

/// <summary>A text to share: its subject, a title for it, the text itself and the title of the picker that offers the ways to share it.</summary>
public sealed record ShareRequest(string Subject, string Title, string Text, string PickerTitle);

/// <summary>Where the system shares a text; a failure is a <see cref="ShareFailedException"/> with a clear message.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}

public sealed class ShareFailedException(string message) : Exception(message);

/// <summary>A system with no way to share: every share fails.</summary>
public sealed class NoShareSheet : IShareSheet
{
    public const string Message = "No share sheet on this system";

    public void Share(ShareRequest request) => throw new ShareFailedException(Message);
}
