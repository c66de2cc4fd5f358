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
        GameScreens.StartDemoRun(app);

        Screenshot off = app.WaitForScreen(shot => !IsVeiled(app, shot), TimeSpan.FromSeconds(3));
        Assert.False(IsVeiled(app, off), "the overlay shows before F3");

        app.Key("F3");
        Screenshot on = app.WaitForScreen(shot => IsVeiled(app, shot));
        Assert.True(IsVeiled(app, on), "F3 did not show the overlay");
        GameScreens.KeepLatest(app, "debug-overlay");

        app.Key("F3");
        Screenshot again = app.WaitForScreen(shot => !IsVeiled(app, shot));
        Assert.False(IsVeiled(app, again), "a second F3 did not hide the overlay");

        // Shift+F3 brings it back with the outlines of the shapes.
        app.Key("shift+F3");
        Screenshot outlined = app.WaitForScreen(shot => IsVeiled(app, shot));
        Assert.True(IsVeiled(app, outlined), "Shift+F3 did not show the overlay");
        GameScreens.KeepLatest(app, "debug-overlay-shapes");
        Assert.False(app.HasExited, app.Output);
    }

    private static bool IsVeiled(WindowAppDriver app, Screenshot shot)
    {
        Vector2 p = app.LetterboxOf(shot).ToWindow(UnderOverlay);
        (byte r, byte g, byte b) = shot.At((int)p.X, (int)p.Y);
        return (r + g + b) / 3 < 120;
    }
}
