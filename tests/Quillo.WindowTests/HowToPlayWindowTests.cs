using System.Numerics;

namespace Quillo.WindowTests;

/// <summary>The how-to-play card in the real game: on the first launch only, and again from the menu's button.</summary>
public sealed class HowToPlayWindowTests
{
    private static readonly (byte R, byte G, byte B) Orange = (0xF2, 0x8C, 0x28);

    // The card's "Got it" button; the menu and the profile screen have nothing orange there.
    private static readonly Vector2 GotIt = new(240, 695);
    private static readonly Vector2 HowToPlayButton = new(306, 498);

    [WindowFact]
    public void The_first_launch_shows_the_card_the_second_does_not_and_the_menus_button_brings_it_back()
    {
        string data = Directory.CreateTempSubdirectory("quillo-howto-").FullName;
        var environment = new Dictionary<string, string> { ["QUILLO_DATA_DIR"] = data };
        try
        {
            using (WindowAppDriver first = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo", environment))
            {
                Assert.True(WaitUntil(first, s => CardUp(first, s)), "The first launch shows no how-to-play card.\n" + first.Output);
                Keep(first, "first-launch");
                // Escape closes the card and nothing else: the profile screen of a first launch is beneath.
                first.Key("Escape");
                Assert.True(WaitUntil(first, s => !CardUp(first, s)), "Escape did not close the card.\n" + first.Output);
                first.Key("Escape");
                Assert.True(GameScreens.MenuUp(first, first.WaitForScreen(s => GameScreens.MenuUp(first, s))), "Escape did not close the profile screen.\n" + first.Output);
                first.Key("Escape");
                Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(15)));
            }

            using WindowAppDriver second = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo", environment);
            // The profile screen of a launch without a saved profile, and no card over it.
            Screenshot profile = second.WaitForScreen(s => GameScreens.ProfileUp(second, s));
            Assert.True(GameScreens.ProfileUp(second, profile), "The second launch did not open on the profile screen.\n" + second.Output);
            Assert.False(CardUp(second, second.Screenshot()), "The second launch showed the card again.\n" + second.Output);
            second.Key("Escape");
            Assert.True(GameScreens.MenuUp(second, second.WaitForScreen(s => GameScreens.MenuUp(second, s))), "Escape did not close the profile screen.\n" + second.Output);

            second.ClickLogical(HowToPlayButton);
            Assert.True(WaitUntil(second, s => CardUp(second, s)), "The How to play button did not bring the card back.\n" + second.Output);
            Keep(second, "from-the-menu");
            second.ClickLogical(new Vector2(240, 120));
            Assert.True(WaitUntil(second, s => !CardUp(second, s)), "A click on the card did not close it.\n" + second.Output);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static bool CardUp(WindowAppDriver app, Screenshot shot)
    {
        Vector2 p = app.LetterboxOf(shot).ToWindow(GotIt);
        return shot.Is((int)p.X, (int)p.Y, Orange, 40);
    }

    private static bool WaitUntil(WindowAppDriver app, Func<Screenshot, bool> shows) => shows(app.WaitForScreen(shows, TimeSpan.FromSeconds(10)));

    /// <summary>Keeps the last screenshot in the test output folder for whoever looks at a run.</summary>
    private static void Keep(WindowAppDriver app, string name) => GameScreens.KeepLatest(app, "how-to-play-" + name);
}
