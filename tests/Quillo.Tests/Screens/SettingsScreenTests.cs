/*
 * Drives the settings screen with simulated clicks and key presses, and checks what a change
 * reaches: the services in use, the labels and the saved file. Each test starts with Open, which
 * hands over a running menu with the screen already shown, and disposes that harness at the end.
 * Input is followed by Step or RunSeconds where its effect needs frames to arrive. The Settings
 * helper gives the object the game is using, while GameSettings.Load reads the saved copy, so
 * checking both tells a change that was only applied from one that was also kept.
 */
using Quillo.Engine.Audio;
using Quillo.Engine.Input;
using Quillo.Scenes;
using Quillo.Screens;
using Quillo.Settings;

namespace Quillo.Tests.Screens;

/// <summary>The settings screen changes keys, volumes and the window at once and keeps them in settings.json.</summary>
public sealed class SettingsScreenTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. A complete profile is seeded
    /// before the load because the start menu opens the profile screen by itself when a name is
    /// missing or the age is 0. The tap on the settings button shows its screen only after a short
    /// delay, which the 0.3 seconds cover.
    /// </summary>
    private static (MenuHarness App, Canvas_Settings Screen) Open()
    {
        var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(SceneNames.StartMenu);
        app.Host.Click("Btn_Settings");
        app.Host.RunSeconds(0.3f);
        Assert.True(app.Object("Canvas_Settings").IsShown);
        return (app, app.Find<Canvas_Settings>());
    }

    /// <summary>
    /// Returns the instance registered with the engine, so it reflects a change even if nothing was
    /// written to disk.
    /// </summary>
    private static GameSettings Settings(MenuHarness app) => app.Engine.Services.Get<GameSettings>()!;

    /// <summary>
    /// The rows fix the rules of a rebind. A new key replaces the first entry and leaves the rest:
    /// Left, A with J becomes J, A. A key the action already holds moves to the front instead of
    /// appearing twice: Left, A with A becomes A, Left. A key of another action, or one kept for
    /// mute or full screen, is refused and the list stays as it was. Only null or not null matters
    /// in the refusal column; the words just label the row.
    /// </summary>
    public static TheoryData<string, Key, string?, string[], string> Rebinds => new()
    {
        // button, key pressed, refusal (null: taken), the action's keys afterwards, message
        { "btn_Left", Key.J, null, ["J", "A"], "Left: J, A" },
        { "btn_Right", Key.L, null, ["L", "D"], "Right: L, D" },
        { "btn_Pause", Key.Space, null, ["Space", "Pause", "GamepadStart"], "Pause: Space, Pause, Pad Start" },
        { "btn_Left", Key.A, null, ["A", "Left"], "Left: A, Left" },
        { "btn_Left", Key.Digit5, null, ["Digit5", "A"], "Left: 5, A" },
        { "btn_Left", Key.D, "used", ["Left", "A"], "D is already used for Right." },
        { "btn_Right", Key.P, "used", ["Right", "D"], "P is already used for Pause." },
        { "btn_Pause", Key.Left, "used", ["P", "Pause", "GamepadStart"], "Left is already used for Left." },
        { "btn_Left", Key.M, "kept", ["Left", "A"], "M is kept for mute." },
        { "btn_Right", Key.F11, "kept", ["Right", "D"], "F11 is kept for full screen." },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void Change_then_a_key_rebinds_it_unless_it_does_something_else(string button, Key key, string? refusal, string[] after, string message)
    {
        (MenuHarness app, Canvas_Settings screen) = Open();
        using (app)
        {
            app.Host.Click(button);
            Assert.True(screen.IsCapturing);
            app.Host.PressKey(key);
            app.Host.Step(2);

            // A refused key leaves the change waiting for another.
            Assert.Equal(refusal != null, screen.IsCapturing);
            // A refusal shows the reason followed by the hint, while an accepted key shows the
            // action's new list alone.
            Assert.Equal(refusal != null ? message + Canvas_Settings.RefusedHint : message, screen.txt_Message!.Text);
            KeyBindings keys = Settings(app).Keys;
            List<string> changed = button switch { "btn_Left" => keys.TiltLeft, "btn_Right" => keys.TiltRight, _ => keys.Pause };
            Assert.Equal(after, changed);
            InputBindings live = app.Engine.Services.Get<InputBindings>()!;
            GameSettings reloaded = GameSettings.Load(app.Engine.Paths);
            // The input bindings are a separate object from the settings, so they need their own
            // check; the left rows stand for the others here.
            if (refusal == null && button == "btn_Left")
            {
                Assert.Equal(key, live.TiltLeft[0]);
            }
            // The file is compared only after an accepted key, since a refused one gives nothing
            // new to save.
            if (refusal == null)
            {
                Assert.Equal(after, button switch { "btn_Left" => reloaded.Keys.TiltLeft, "btn_Right" => reloaded.Keys.TiltRight, _ => reloaded.Keys.Pause });
            }
            Assert.True(app.Object("Canvas_Settings").IsShown);
            // K is free in every refused row, so pressing it must end the capture that the refusal
            // left open and land in first place. The list is fetched from the settings again, so
            // the check holds even if a rebind puts in a new list object.
            if (refusal != null)
            {
                app.Host.PressKey(Key.K);
                app.Host.Step(2);
                Assert.False(screen.IsCapturing);
                Assert.Equal("K", (button switch { "btn_Left" => keys.TiltLeft, "btn_Right" => keys.TiltRight, _ => keys.Pause })[0]);
            }
        }
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_key_that_pressed_Change_is_not_taken_as_the_new_key_but_can_be_chosen_after(Key press)
    {
        (MenuHarness app, Canvas_Settings screen) = Open();
        using (app)
        {
            var change = app.Object("btn_Right").GetComponent<Engine.UI.Button>()!;
            // With the focus on the button, the key press activates it just as a click would, and
            // the same key is then a candidate for the binding.
            app.Engine.GetSystem<Engine.UI.UiSystem>()!.Focus(change);
            app.Host.PressKey(press);
            // The extra steps give a press that leaks into the capture time to show up: it would
            // end the capture and put Enter or Space in front of D.
            app.Host.Step(3);
            Assert.True(screen.IsCapturing);
            Assert.Equal(["Right", "D"], Settings(app).Keys.TiltRight);

            // This is a fresh press, made while the capture is open, so now the key counts as the
            // player's choice.
            app.Host.PressKey(press);
            app.Host.Step(3);
            Assert.Equal(press.ToString(), Settings(app).Keys.TiltRight[0]);
        }
    }

    [Fact]
    public void Escape_cancels_a_change_and_a_second_Escape_closes_the_screen()
    {
        (MenuHarness app, Canvas_Settings screen) = Open();
        using (app)
        {
            app.Host.Click("btn_Right");
            // The first Back belongs to the open capture and must stop there. If it also reached
            // the screen or the menu, the settings would close or the game would quit, which the
            // checks below rule out.
            app.Host.PressBack();
            app.Host.Step(2);
            Assert.False(screen.IsCapturing);
            Assert.Equal("Unchanged.", screen.txt_Message!.Text);
            Assert.Equal(["Right", "D"], Settings(app).Keys.TiltRight);
            Assert.True(app.Object("Canvas_Settings").IsShown);
            Assert.False(app.Engine.QuitRequested);

            app.Host.PressBack();
            app.Host.Step(2);
            Assert.False(app.Object("Canvas_Settings").IsShown);
            Assert.False(app.Engine.QuitRequested);
        }
    }

    [Fact]
    public void Volumes_full_screen_and_dead_zone_take_effect_at_once_are_saved_and_reset()
    {
        (MenuHarness app, Canvas_Settings screen) = Open();
        using (app)
        {
            var audio = (NullAudioOutput)app.Engine.Audio();
            // Sounds played while the menu opened are dropped, so the later count of Bounce covers
            // only this test's clicks.
            audio.Clear();
            AudioMixer mixer = app.Engine.Mixer();
            // The starting volume is read before any click because the expected value is relative
            // to it: one click up adds 0.1.
            float music = Settings(app).MusicVolume;

            app.Host.Click("btn_MusicUp");
            app.Host.Click("btn_EffectsDown");
            app.Host.Click("btn_EffectsDown");
            app.Host.Click("btn_FullScreen");
            app.Host.Click("btn_DeadZoneUp");
            app.Host.Click("btn_Left");
            app.Host.PressKey(Key.J);
            app.Host.Step(2);

            // The mixer takes the gains the positions stand for.
            Assert.Equal(VolumeTaper.Gain(music + 0.1f), mixer.MusicVolume, 3);
            // The label shows the slider position and the mixer holds the gain derived from it, so
            // position 0.7 reads 70% but reaches the mixer as Gain(0.7).
            Assert.Equal(VolumeTaper.Gain(0.7f), mixer.EffectsVolume, 3);
            Assert.Equal("70%", screen.txt_Effects!.Text);
            Assert.True(audio.CountOf("Bounce") >= 2, "changing the effects volume plays a preview");
            Assert.True(app.Engine.Screen.FullScreen);
            Assert.Equal(0.2f, app.Engine.Services.Get<InputBindings>()!.StickDeadZone, 3);

            GameSettings saved = GameSettings.Load(app.Engine.Paths);
            // Stepped floats seldom equal the literal exactly, so the saved values are compared
            // with a tolerance.
            Assert.Equal((music + 0.1f, 0.7f, true, 0.2f), (saved.MusicVolume, saved.EffectsVolume, saved.FullScreen, saved.GamepadDeadZone), new NearlyEqual());
            Assert.Equal(["J", "A"], saved.Keys.TiltLeft);
            // What the player did not choose stays as the file had it.
            Assert.Equal(new GameSettings().AdUnitId, saved.AdUnitId);

            // The values are read back from the file after the click, so the reset has to be saved
            // as well as applied. Full screen is on at this point, which makes its return to off
            // visible.
            app.Host.Click("btn_Reset");
            var defaults = new GameSettings();
            GameSettings reset = GameSettings.Load(app.Engine.Paths);
            Assert.Equal((defaults.MusicVolume, defaults.EffectsVolume, false, defaults.GamepadDeadZone), (reset.MusicVolume, reset.EffectsVolume, reset.FullScreen, reset.GamepadDeadZone), new NearlyEqual());
            Assert.Equal(defaults.Keys.TiltLeft, reset.Keys.TiltLeft);
            Assert.False(app.Engine.Screen.FullScreen);
            Assert.Equal(VolumeTaper.Gain(defaults.EffectsVolume), mixer.EffectsVolume, 3);
            Assert.Equal("Back to the defaults.", screen.txt_Message!.Text);
        }
    }

    [Fact]
    public void Full_screen_flipped_by_F11_is_saved_both_ways_and_shown_on_the_screen()
    {
        (MenuHarness app, Canvas_Settings screen) = Open();
        using (app)
        {
            // Moves the music volume first, so that saving a full screen flip from stale or
            // default settings would show up as a lost volume.
            app.Host.Click("btn_MusicUp");
            float music = Settings(app).MusicVolume;
            // Going on, off and on again shows that each flip is noticed, not just the first one
            // away from the starting mode.
            foreach (bool on in new[] { true, false, true })
            {
                // What the window host does on F11.
                app.Engine.Screen.FullScreen = on;
                // The flip is made on the engine's screen and not through the settings button, so
                // the label and the file can only follow once a frame has run.
                app.Host.Step();

                Assert.Equal(on ? "On" : "Off", screen.txt_FullScreen!.Text);
                GameSettings saved = GameSettings.Load(app.Engine.Paths);
                Assert.Equal(on, saved.FullScreen);
                Assert.Equal(music, saved.MusicVolume, 3);
            }
            // A later change of something else keeps the mode F11 set.
            app.Engine.Screen.FullScreen = false;
            app.Host.Click("btn_EffectsDown");
            Assert.False(GameSettings.Load(app.Engine.Paths).FullScreen);
        }
    }

    [Fact]
    public void A_click_along_a_volume_bar_sets_the_volume_there()
    {
        (MenuHarness app, Canvas_Settings screen) = Open();
        using (app)
        {
            Engine.UI.ScreenRect bar = app.Object("bar_Music").GetComponent<Engine.UI.UiRect>()!.ScreenRect;
            // The pointer is placed before the click because the volume depends on where along the
            // bar it stands. On a bar starting at 100 and 200 wide, 0.3 of the width gives x = 160
            // and a volume of 30%.
            app.Engine.Input.PointerPosition = new System.Numerics.Vector2(bar.X + bar.Width * 0.3f, bar.Y + 4f);
            app.Host.Click("bar_Music");
            Assert.Equal(VolumeTaper.Gain(0.3f), app.Engine.Mixer().MusicVolume, 3);
            Assert.Equal("30%", screen.txt_Music!.Text);
        }
    }

    /// <summary>
    /// Compares music, effects, full screen and dead zone in that order. The floats may differ by
    /// less than 0.0001, so 0.7 matches 0.70005 but not 0.701; the flag must match exactly.
    /// </summary>
    private sealed class NearlyEqual : IEqualityComparer<(float, float, bool, float)>
    {
        public bool Equals((float, float, bool, float) a, (float, float, bool, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && a.Item3 == b.Item3 && MathF.Abs(a.Item4 - b.Item4) < 1e-4f;

        /// <summary>
        /// Equal values must have equal hashes, and a hash made from the floats could differ for
        /// two that are within the tolerance. A constant keeps that rule.
        /// </summary>
        public int GetHashCode((float, float, bool, float) obj) => 0;
    }
}
