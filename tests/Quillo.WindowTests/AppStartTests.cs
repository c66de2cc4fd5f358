/*
 * Runs the built game through dotnet as a child process and drives it as a player would, with key
 * presses and screenshots. WindowAppDriver waits until a GameScreens check accepts a screenshot,
 * and only then does a test send the next key. One test goes from the first launch to quitting;
 * the other launches twice on one data folder to see that the window mode is kept. What the game
 * saved is read from its files on disk.
 */
using System.Numerics;

namespace Quillo.WindowTests;

/// <summary>The real game as a child process in a window: it opens on the start menu and Escape leaves.</summary>
public sealed class AppStartTests
{
    // The Play button's orange; its hover and pressed looks stay within the tolerance used below.
    private static readonly (byte R, byte G, byte B) PlayOrange = (0xF2, 0x8C, 0x28);

    internal static string GameDll => Path.Combine(AppContext.BaseDirectory, "Quillo.dll");

    [WindowFact]
    public void The_app_opens_on_the_start_menu_with_its_play_button_and_escape_quits_with_code_0()
    {
        using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [GameDll], "Quillo");

        // A first launch opens the how-to-play card over the profile screen over the menu; the back key
        // closes one at a time.
        Assert.True(GameScreens.HowToPlayUp(app, app.WaitForScreen(s => GameScreens.HowToPlayUp(app, s))), "A first launch shows no how-to-play card.\n" + app.Output);
        // Each Escape waits for the screen it is meant to close, since a key sent too early could
        // act on a different one.
        app.Key("Escape");
        Screenshot first = app.WaitForScreen(s => GameScreens.ProfileUp(app, s));
        GameScreens.KeepLatest(app, "app-start-first-launch");
        app.Key("Escape");
        Screenshot menu = app.WaitForScreen(s => GameScreens.MenuUp(app, s));
        GameScreens.KeepLatest(app, "app-start-start-menu");

        // The point (110, 392) is in the game's own coordinates; the letterbox maps it to window
        // pixels, whatever size the window has.
        Vector2 playCentre = app.LetterboxOf(menu).ToWindow(new Vector2(110, 372 + 20));
        Assert.True(
            menu.Is((int)playCentre.X, (int)playCentre.Y, PlayOrange, tolerance: 40),
            $"expected the Play button's orange at {playCentre}, got {menu.At((int)playCentre.X, (int)playCentre.Y)}; output:\n{app.Output}");
        // The same pixel on the profile screen must look different, which shows that the colour
        // came with the menu and was not there before.
        Assert.NotEqual(first.At((int)playCentre.X, (int)playCentre.Y), menu.At((int)playCentre.X, (int)playCentre.Y));

        app.Key("Escape");
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        // Quitting ends the scene: its records controller closed the store, and the journal went with it.
        string store = Path.Combine(app.Folder, "data", "records.db");
        // Checked first, because a missing store would also have no "-wal" file and the next line
        // would pass for nothing. SQLite removes that file when the last connection closes
        // cleanly.
        Assert.True(File.Exists(store));
        Assert.False(File.Exists(store + "-wal"), "the record store was left open at quit");
    }

    [WindowFact]
    public void F11_keeps_the_window_mode_in_the_settings_both_ways_and_the_next_launch_opens_as_left()
    {
        // Both launches share this folder, so the second reads what the first saved. It is deleted
        // only after both drivers are disposed.
        string data = Directory.CreateTempSubdirectory("quillo-f11-").FullName;
        var environment = new Dictionary<string, string> { ["QUILLO_DATA_DIR"] = data };
        string settings = Path.Combine(data, "settings.json");
        try
        {
            (int Width, int Height) windowed;
            using (WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [GameDll], "Quillo", environment))
            {
                Screenshot before = app.WaitForScreen(s => GameScreens.HowToPlayUp(app, s));
                // The windowed size is taken from the first screenshot, so the test assumes no
                // particular screen or window size.
                windowed = (before.Width, before.Height);

                app.Key("F11");
                Screenshot full = app.WaitForScreen(s => (s.Width, s.Height) != windowed);
                Assert.NotEqual(windowed, (full.Width, full.Height));
                // The window may change before the file does, so the file is polled for up to five
                // seconds. A null result equals neither true nor false and keeps the wait going.
                Assert.True(SpinWait.SpinUntil(() => FullScreenSaved(settings) == true, 5_000), "F11 into full screen was not saved");
                app.Key("F11");
                Screenshot back = app.WaitForScreen(s => (s.Width, s.Height) == windowed);
                Assert.Equal(windowed, (back.Width, back.Height));
                Assert.True(SpinWait.SpinUntil(() => FullScreenSaved(settings) == false, 5_000), "F11 out of full screen was not saved");
            }
            using (WindowAppDriver again = WindowAppDriver.StartProcess("dotnet", [GameDll], "Quillo", environment))
            {
                // The how-to-play card is expected again because the first run never closed it.
                Screenshot first = again.WaitForScreen(s => GameScreens.HowToPlayUp(again, s));
                Assert.Equal(windowed, (first.Width, first.Height));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Returns null while the setting cannot be read: the file is missing or in use, its JSON is
    /// incomplete, or it has no FullScreen yet. The game writes it from another process, so a poll
    /// can meet any of these.
    /// </summary>
    private static bool? FullScreenSaved(string settings)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings));
            return json.RootElement.GetProperty("FullScreen").GetBoolean();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Keeps a screenshot in the test output folder for whoever looks at a run.</summary>
    internal static void Keep(WindowAppDriver app, int shot, string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        // Shot 3 named "menu" becomes app-start-3-menu.png; a later run replaces it.
        File.Copy(Path.Combine(app.Folder, $"shot{shot}.png"), Path.Combine(folder, $"app-start-{shot}-{name}.png"), overwrite: true);
    }
}
