namespace Quillo.Engine.Hosting;

public sealed class WindowHostOptions
{
    public string Title { get; init; } = "Game";

    /// <summary>The window's and taskbar's icon; null keeps the system's.</summary>
    public Drawing.IconImage? Icon { get; init; }

    /// <summary>Asked for the icon once the window is up and the work alongside is done, when <see cref="Icon"/> is not set.</summary>
    public Func<Drawing.IconImage?>? IconLater { get; init; }

    /// <summary>The TrueType font every text is drawn with; null or missing uses Raylib's built-in font.</summary>
    public string? FontPath { get; init; }

    public int LogicalWidth { get; init; } = 480;

    public int LogicalHeight { get; init; } = 800;

    /// <summary>Opens the sound device (a missing one only means silence).</summary>
    public bool EnableAudio { get; init; } = true;

    /// <summary>Longest frame time handed to the engine, so a stall does not turn into a jump.</summary>
    public float MaxFrameSeconds { get; init; } = 0.1f;

    /// <summary>Keys that tilt left; null for Left and A.</summary>
    public IReadOnlyList<Input.Key>? TiltLeftKeys { get; init; }

    /// <summary>Keys that tilt right; null for Right and D.</summary>
    public IReadOnlyList<Input.Key>? TiltRightKeys { get; init; }

    /// <summary>
    /// When this file appears, the next frame is saved as a PNG to the path written in it (or next to it
    /// as "&lt;file&gt;.png" if it is empty) and the file is deleted. Lets a test driver take a
    /// screenshot of a running game. Defaults to the game's SCREENSHOT_TRIGGER environment variable.
    /// </summary>
    public string? ScreenshotTriggerPath { get; init; }

    /// <summary>Environment lookup (tests replace it to check the no-display path).</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>Where the host writes why it cannot start.</summary>
    public TextWriter? ErrorOutput { get; init; }

    /// <summary>Waits for the display's refresh between frames; off, frames come as fast as they are made (measuring).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// When set, the host closes after this many frames and writes what they cost to <see cref="Report"/>:
    /// a line when the first frame is on screen, then the process CPU time per frame after the first second.
    /// </summary>
    public int? FrameLimit { get; init; }

    /// <summary>Where the measuring lines go (the bench reads them).</summary>
    public TextWriter? Report { get; init; }

    /// <summary>
    /// Game seconds each frame moves on, whatever time it took; null for the time it took. With vsync
    /// off a long run plays faster than real time, frame for frame as at that rate (for checks).
    /// </summary>
    public float? FrameSeconds { get; init; }

    /// <summary>
    /// Every screenshot gets a twin: the same frame drawn again with every sprite shape by shape, none
    /// from a kept picture, saved at <see cref="WindowHost.ShapeTwinPath"/> (checks that kept pictures
    /// look as the plain way).
    /// </summary>
    public bool ShapeTwins { get; init; }
}
