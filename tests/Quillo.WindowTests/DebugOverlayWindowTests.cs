using System.Numerics;

namespace Quillo.WindowTests;

/// <summary>F3 shows the debug overlay over a running game and hides it again; it is off at the start.</summary>
public sealed class DebugOverlayWindowTests
{
    // Across the top of the field, left of the pause button: sky, clouds or platforms when off, under the overlay's dark veil when on.
    private static readonly Vector2 UnderOverlay = new(300, 6);

    [WindowFact]
    public void F3_turns_the_overlay_on_over_the_run_and_off_again()
    {
        using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll, "--autopilot"], "Quillo");
        _ = app.Screenshot();
        app.Key("Escape");
        app.WaitForScreen(shot => !IsVeiled(app, shot));
        app.Key("Return");
        Assert.True(app.WaitForOutput("Current level : "), "The demo run did not start.\n" + app.Output);

        Screenshot off = app.WaitForScreen(shot => !IsVeiled(app, shot), TimeSpan.FromSeconds(3));
        Assert.False(IsVeiled(app, off), "the overlay shows before F3");

        app.Key("F3");
        Screenshot on = app.WaitForScreen(shot => IsVeiled(app, shot));
        Assert.True(IsVeiled(app, on), "F3 did not show the overlay");
        string folder = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        File.Copy(Directory.GetFiles(app.Folder, "shot*.png").OrderBy(File.GetLastWriteTimeUtc).Last(), Path.Combine(folder, "debug-overlay.png"), overwrite: true);

        app.Key("F3");
        Screenshot again = app.WaitForScreen(shot => !IsVeiled(app, shot));
        Assert.False(IsVeiled(app, again), "a second F3 did not hide the overlay");

        // Shift+F3 brings it back with the outlines of the shapes.
        app.Key("shift+F3");
        Screenshot outlined = app.WaitForScreen(shot => IsVeiled(app, shot));
        Assert.True(IsVeiled(app, outlined), "Shift+F3 did not show the overlay");
        File.Copy(Directory.GetFiles(app.Folder, "shot*.png").OrderBy(File.GetLastWriteTimeUtc).Last(), Path.Combine(folder, "debug-overlay-shapes.png"), overwrite: true);
        Assert.False(app.HasExited, app.Output);
    }

    private static bool IsVeiled(WindowAppDriver app, Screenshot shot)
    {
        Vector2 p = app.LetterboxOf(shot).ToWindow(UnderOverlay);
        (byte r, byte g, byte b) = shot.At((int)p.X, (int)p.Y);
        return (r + g + b) / 3 < 120;
    }
}
