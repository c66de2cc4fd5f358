using Quillo.Engine.Storage;
using Quillo.Records;

namespace Quillo.WindowTests;

/// <summary>The profile screen's fields take the usual editing shortcuts from a real keyboard, through the real clipboard.</summary>
public sealed class TextFieldWindowTests
{
    [WindowFact]
    public void Select_all_cut_copy_and_paste_edit_the_profile_as_a_player_expects()
    {
        string data = Directory.CreateTempSubdirectory("quillo-fields-").FullName;
        try
        {
            using (WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo", new Dictionary<string, string> { ["QUILLO_DATA_DIR"] = data }))
            {
                Assert.True(GameScreens.HowToPlayUp(app, app.WaitForScreen(s => GameScreens.HowToPlayUp(app, s))), "A first launch shows no how-to-play card.\n" + app.Output);
                app.Key("Escape");
                Assert.True(GameScreens.ProfileUp(app, app.WaitForScreen(s => GameScreens.ProfileUp(app, s))), "No profile screen.\n" + app.Output);

                // Name: typed, all selected and typed over.
                TypeAndSettle(app, "Sara");
                KeyAndSettle(app, "ctrl+a");
                TypeAndSettle(app, "Tom");
                KeyAndSettle(app, "Tab");
                // Tarko's name: cut, then pasted back twice; Home and a letter in front.
                TypeAndSettle(app, "Ti");
                KeyAndSettle(app, "ctrl+a");
                KeyAndSettle(app, "ctrl+x");
                KeyAndSettle(app, "ctrl+v");
                KeyAndSettle(app, "ctrl+v");
                KeyAndSettle(app, "Home");
                TypeAndSettle(app, "X");
                KeyAndSettle(app, "End");
                TypeAndSettle(app, "o");
                KeyAndSettle(app, "Tab");
                // Age.
                TypeAndSettle(app, "9");
                KeyAndSettle(app, "Tab");
                app.Key("Return");
                Assert.True(GameScreens.MenuUp(app, app.WaitForScreen(s => GameScreens.MenuUp(app, s))), "Save did not lead back to the menu.\n" + app.Output);
                app.Key("Escape");
                Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
            }

            using RecordStore store = RecordStore.Open(
                new StoreConfiguration { FilePath = Path.Combine(data, StoreConfiguration.DefaultFileName), SchemaVersion = RecordSchema.Version },
                RecordSchema.Types);
            PlayerProfile profile = store.First<PlayerProfile>()!;
            Assert.Equal(("Tom", "XTiTio", 9), (profile.Name, profile.TarkoName, profile.Age));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Two screenshots after a key or text: the second frame starts after the first polled the window's
    /// events, so a Tab or a chord never shares a frame with the letters before it.
    /// </summary>
    private static void KeyAndSettle(WindowAppDriver app, string key)
    {
        app.Key(key);
        app.Screenshot();
        app.Screenshot();
    }

    private static void TypeAndSettle(WindowAppDriver app, string text)
    {
        app.Type(text);
        app.Screenshot();
        app.Screenshot();
    }
}
