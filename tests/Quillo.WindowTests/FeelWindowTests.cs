using System.Numerics;
using System.Runtime.InteropServices;
using Quillo.Engine;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Scenes;
using Quillo.Settings;

namespace Quillo.WindowTests;

/// <summary>The game's looks and settings in the real window: the settings screen, the icon, the new-best banner and the sky in the bars.</summary>
public sealed partial class FeelWindowTests
{
    /// <summary>
    /// The settings card's colour, looked for at logical (40, 60) to tell that the screen is open.
    /// </summary>
    private static readonly (byte R, byte G, byte B) White = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) BannerCard = (0xFF, 0xF6, 0xD6);

    [WindowFact]
    public void The_settings_screen_rebinds_a_key_for_real_and_the_window_carries_the_Tarko_icon()
    {
        using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo");
        // A first launch opens the how-to-play card over the profile screen over the menu; back closes one at a time.
        GameScreens.FirstLaunchToMenu(app);
        app.ClickLogical(new Vector2(306, 634));
        Screenshot settings = app.Screenshot();
        // The lambda reassigns the outer variable, so after the wait it holds the last screenshot,
        // whether the wait succeeded or timed out.
        bool open = SpinWait.SpinUntil(() =>
        {
            settings = app.Screenshot();
            Vector2 card = app.LetterboxOf(settings).ToWindow(new Vector2(40, 60));
            return settings.Is((int)card.X, (int)card.Y, White, 6);
        }, TimeSpan.FromSeconds(10));
        // Kept before the assertion, so that a failed run leaves its picture as well.
        Keep(app, settings, "settings-screen");
        Assert.True(open, $"the settings screen never opened\n{app.Output}");

        // "Change" for Left, then J: a key the old list of names did not know.
        // The click returns once the app has seen the button let go, so J is the next key it takes.
        app.ClickLogical(new Vector2(14 + 328 + 50, 30 + 276 + 24));
        app.Key("j");
        string file = Path.Combine(app.Folder, "data", GameSettings.FileName);
        // Waits for the saved file, not the picture, which proves that the new key was stored.
        // Existence is tested first because reading a missing file throws.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(file) && File.ReadAllText(file).Contains("\"J\"", StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            $"settings.json never got the J key:\n{(File.Exists(file) ? File.ReadAllText(file) : "(none)")}\n{app.Output}");
        Keep(app, app.Screenshot(), "settings-left-is-j");

        // "Switch" fills the screen at once, and the choice is kept.
        (int Width, int Height) windowed = XDoTool.Size(app.Window);
        // The windowed size has to be read before this click, since full screen is recognised by
        // the window growing wider than it was.
        app.ClickLogical(new Vector2(14 + 328 + 50, 30 + 212 + 24));
        // The text match includes the space after the colon, so it depends on how the settings
        // file is formatted.
        Assert.True(SpinWait.SpinUntil(() => XDoTool.Size(app.Window).Width > windowed.Width && File.ReadAllText(file).Contains("\"FullScreen\": true", StringComparison.Ordinal),
            TimeSpan.FromSeconds(10)), $"full screen did not come: {XDoTool.Size(app.Window)}\n{File.ReadAllText(file)}");
        Keep(app, app.Screenshot(), "settings-full-screen");

        (int width, int height) = X11Icon.Size(app.Window);
        // Size returns (0, 0) when there is no icon, which fails the lower bound although the two
        // sides are equal.
        Assert.True(width >= 16 && width == height, $"the window's icon is {width}×{height}");
        // The first Escape leaves the settings, the second quits from the start menu.
        app.Key("Escape");
        app.Key("Escape");
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
    }

    [WindowFact]
    public void Beating_the_stored_best_shows_the_banner_and_a_wide_window_shows_sky_in_its_bars()
    {
        string data = Directory.CreateTempSubdirectory("quillo-feel-").FullName;
        try
        {
            // Must come before the engine starts: Seed closes its store on return, leaving the
            // file free for the game to open.
            Seed(data);
            var engine = new GameEngine(QuilloApp.Options(seed: 4, dataFolder: data));
            // With the card marked as seen and a profile stored, the menu comes up uncovered, and
            // the later click on Play needs that. The address is a local port, so no run reaches a
            // real leaderboard.
            QuilloApp.Install(engine, new GameSettings { Url_Api = "https://127.0.0.1:9/", HowToPlaySeen = true }, Gameplay.AutopilotSkill.Perfect);
            engine.LoadScene(SceneNames.StartMenu);
            string font = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
            using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Quillo feel", font);
            XDoTool.Resize(app.Window, 900, 600);

            // The bars carry the sky: not black, a calm blue, the same on both sides.
            Screenshot wide = app.Screenshot();
            // Resizing takes effect after a delay. The condition stores its screenshot in the
            // outer variable, so the checks below look at the resized window.
            Assert.True(SpinWait.SpinUntil(() => (wide = app.Screenshot()).Width == 900, TimeSpan.FromSeconds(10)), "the window kept its size");
            Keep(app, wide, "menu-wide-window");
            (byte r, byte g, byte b) = wide.At(20, wide.Height / 2);
            // At 600 pixels high the 800-pixel logical screen shrinks to 0.75, about 360 wide,
            // which leaves bars of some 270 pixels; x = 20 is well inside the left one.
            Assert.True(b > 90 && b > r && (r, g, b) != (0, 0, 0), $"the bar is ({r}, {g}, {b})");
            Assert.Equal(wide.At(20, wide.Height / 2), wide.At(wide.Width - 20, wide.Height / 2));

            // The autopilot plays; the stored best of 40 falls within the first bounces.
            app.ClickLogical(new Vector2(240, 408));
            // Needs a starting value because the compiler does not count an assignment inside the
            // lambda.
            Screenshot banner = wide;
            bool shown = SpinWait.SpinUntil(() =>
            {
                banner = app.Screenshot();
                Vector2 p = app.LetterboxOf(banner).ToWindow(new Vector2(60, 100));
                return banner.Is((int)p.X, (int)p.Y, BannerCard, 10);
            }, TimeSpan.FromSeconds(30));
            Keep(app, banner, shown ? "new-best-banner-wide-window" : "new-best-banner-FAILED");
            Assert.True(shown, "no \"New best!\" banner came up");
        }
        finally
        {
            // The driver is declared inside the try block, so it is disposed before this runs.
            TryDelete(data);
        }
    }

    /// <summary>A finished profile and a best of 40, beaten a moment into a run.</summary>
    private static void Seed(string data)
    {
        using RecordStore store = RecordStore.Open(
            new StoreConfiguration { FilePath = Path.Combine(data, StoreConfiguration.DefaultFileName), SchemaVersion = RecordSchema.Version },
            RecordSchema.Types);
        // The score of 40 is the best that the autopilot's run has to beat for the banner to
        // appear.
        store.Write(() =>
        {
            store.Add(new PlayerProfile { RegistrationDate = DateTimeOffset.UtcNow, Name = "Sara", TarkoName = "Tiko", Age = 9 });
            store.Add(new UserScore { Date = DateTimeOffset.UtcNow, Score = 40 });
        });
    }

    private static void Keep(WindowAppDriver app, Screenshot _, string name) => GameScreens.KeepLatest(app, "feel-" + name);

    /// <summary>
    /// Called from a finally block, where an exception would replace the test's own failure, so an
    /// IOException is swallowed. Other exception types still get through.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Reads a window's _NET_WM_ICON property (width and height come first) through libX11.</summary>
    private static partial class X11Icon
    {
        private const string Library = "libX11.so.6";

        public static (int Width, int Height) Size(long window)
        {
            // A null name means the display named by the DISPLAY variable.
            nint display = XOpenDisplay(null);
            Assert.NotEqual(0, display);
            try
            {
                nint atom = XInternAtom(display, "_NET_WM_ICON", 0);
                // Offset and length count 32-bit units, so this asks for the first two values
                // only; the zeros after them mean do not delete and accept any type.
                int status = XGetWindowProperty(display, (nint)window, atom, 0, 2, 0, 0, out _, out int format, out nint items, out _, out nint data);
                // A window without the property still gives status 0, but with format 0 and no
                // items.
                if (status != 0 || data == 0 || items < 2 || format != 32)
                {
                    return (0, 0);
                }
                // On 64-bit Linux a C long takes 8 bytes, so the height sits at offset 8 even
                // though the format says 32.
                try
                {
                    // Format 32 items come as C longs.
                    return ((int)Marshal.ReadInt64(data), (int)Marshal.ReadInt64(data, 8));
                }
                finally
                {
                    // Xlib allocated this buffer, so it has to be released by XFree and not by a
                    // .NET call.
                    XFree(data);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        /// <summary>
        /// The marshalling code is generated at compile time, which is why this method and both
        /// enclosing classes are partial.
        /// </summary>
        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint XOpenDisplay(string? name);

        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

        /// <summary>
        /// Window, Atom and the C long parameters are as wide as a pointer on 64-bit Linux, hence
        /// nint; the plain C ints stay int.
        /// </summary>
        [LibraryImport(Library)]
        private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
            out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint data);

        [LibraryImport(Library)]
        private static partial int XFree(nint data);

        [LibraryImport(Library)]
        private static partial int XCloseDisplay(nint display);
    }
}
