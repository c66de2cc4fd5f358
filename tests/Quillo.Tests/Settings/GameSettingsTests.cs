/*
 * Checks how the player's settings file is created, read, corrected in memory and saved back. Each
 * test works in a fresh temporary folder reached through an AppPaths, and most write a file by
 * hand, call GameSettings.Load and compare the values. The saving tests call SaveChoices and load
 * once more, so they judge what reached the disk and not only the object in memory. The key name
 * tests call KeyBindings directly and need no file.
 */
using Quillo.Engine.Audio;
using Quillo.Engine.Input;
using Quillo.Engine.Platform;
using Quillo.Settings;

namespace Quillo.Tests.Settings;

/// <summary>
/// One test below changes an environment variable, which belongs to the whole process and which
/// Load reads. xUnit runs the tests of one collection one after another, so others in this
/// collection cannot see the changed value.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, each InlineData row included, so no case
    /// finds a settings file left by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-settings-").FullName;

    private readonly AppPaths _paths;

    public GameSettingsTests() => _paths = new AppPaths(AppIdentity.Unnamed, _folder);

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_first_start_writes_the_defaults_for_the_player_to_edit()
    {
        GameSettings settings = GameSettings.Load(_paths);

        Assert.True(File.Exists(Path.Combine(_folder, GameSettings.FileName)));
        Assert.Equal("https://localhost:5443/", settings.Url_Api);
        Assert.Equal(Path.Combine(_folder, "leaderboard", "root.crt"), settings.TrustedRootCertificate);
    }

    [Fact]
    public void Nulls_and_nonsense_in_a_hand_edited_file_fall_back_to_the_defaults()
    {
        string path = Path.Combine(_folder, GameSettings.FileName);
        // The nulls stand for values a player blanked out, and 7 lies above the volume range, so
        // it must come back as 1.
        const string edited = """{ "Url_Api": null, "InstallUrl": null, "Keys": null, "Volume": 7 }""";
        File.WriteAllText(path, edited);

        GameSettings settings = GameSettings.Load(_paths);

        Assert.Equal("https://localhost:5443/", settings.Url_Api);
        Assert.False(string.IsNullOrEmpty(settings.InstallUrl));
        Assert.Equal(["Left", "A"], settings.Keys.TiltLeft);
        Assert.Equal(1f, settings.Volume);
        // The player's file is theirs: loading never rewrites it.
        Assert.Equal(edited, File.ReadAllText(path));
    }

    [Fact]
    public void The_file_is_written_as_the_reflection_based_settings_file_writes_it_and_reads_back_the_same()
    {
        var settings = new GameSettings
        {
            Url_Api = "https://scores.example/",
            TrustedRootCertificate = "",
            Volume = 0.35f,
            FullScreen = true,
            GamepadDeadZone = 0.125f,
            HowToPlaySeen = true,
            Keys = new KeyBindings { TiltLeft = ["J"], TiltRight = ["L", "Right"], Pause = [] },
        };
        // Serialising by reflection gives the expected text, while Save below uses the metadata
        // from GameSettingsJson. Equal text shows that both agree on names, order and formatting.
        string fromReflection = System.Text.Json.JsonSerializer.Serialize(settings, SettingsFile.NewOptions());

        SettingsFile.Save(_paths, GameSettings.FileName, settings, GameSettingsJson.File.GameSettings);
        string written = File.ReadAllText(Path.Combine(_folder, GameSettings.FileName));
        GameSettings read = SettingsFile.LoadOrCreate(_paths, GameSettings.FileName, GameSettingsJson.File.GameSettings);

        Assert.Equal(fromReflection, written);
        // Comparing the object as JSON covers every serialised property at once, including the
        // empty Pause list and the empty certificate path, which must not turn into defaults here.
        Assert.Equal(fromReflection, System.Text.Json.JsonSerializer.Serialize(read, SettingsFile.NewOptions()));
    }

    [Fact]
    public void Unknown_key_names_are_skipped_and_none_left_means_the_default_keys()
    {
        // "Hyper" is dropped, "left" matches whatever its case, and the order of the names is
        // kept. The fallback Key.A is not added, because two names were recognised.
        Assert.Equal([Key.Up, Key.Left], KeyBindings.Resolve(["Up", "Hyper", "left"], [Key.A]));
        Assert.Equal([Key.A], KeyBindings.Resolve(["Hyper"], [Key.A]));
    }

    [Fact]
    public void A_file_from_before_the_settings_screen_loads_with_defaults_for_what_it_lacks()
    {
        string path = Path.Combine(_folder, GameSettings.FileName);
        File.WriteAllText(path, """
            { "Url_Api": "https://scores.example/", "Volume": 0.5, "Keys": { "TiltLeft": ["J"], "TiltRight": ["L"] } }
            """);

        GameSettings settings = GameSettings.Load(_paths);
        var defaults = new GameSettings();

        Assert.Equal("https://scores.example/", settings.Url_Api);
        // Its volume was a gain then: the slider now sits where that gain is (-6 dB).
        Assert.Equal(VolumeTaper.Position(0.5f), settings.Volume);
        Assert.Equal((defaults.MusicVolume, defaults.EffectsVolume, defaults.FullScreen, defaults.GamepadDeadZone),
            (settings.MusicVolume, settings.EffectsVolume, settings.FullScreen, settings.GamepadDeadZone));
        // Keys is present but has no Pause, so defaults must fill in single bindings and not just
        // a missing Keys object.
        Assert.Equal(defaults.Keys.Pause, settings.Keys.Pause);
        // The fallback differs from the expected key: if "J" were not recognised, Left would come
        // back and the test would fail.
        Assert.Equal([Key.J], KeyBindings.Resolve(settings.Keys.TiltLeft, [Key.Left]));
        Assert.Equal([Key.L], KeyBindings.Resolve(settings.Keys.TiltRight, [Key.Right]));
    }

    /// <summary>
    /// Enum parsing in .NET accepts numbers and comma-separated lists, so "13", "-1" and "Left, A"
    /// check that Parse is stricter than that. "5" is the digit key, not the enum member with the
    /// value 5.
    /// </summary>
    [Theory]
    [InlineData("J", Key.J)]
    [InlineData("l", Key.L)]
    [InlineData("5", Key.Digit5)]
    [InlineData("Kp5", Key.Kp5)]
    [InlineData("F1", Key.F1)]
    [InlineData("GamepadStart", Key.GamepadStart)]
    [InlineData("13", null)]
    [InlineData("-1", null)]
    [InlineData("Left, A", null)]
    [InlineData("None", null)]
    [InlineData("", null)]
    public void Any_key_of_the_keyboard_is_known_by_its_name_but_a_number_is_no_key(string name, Key? key)
    {
        Assert.Equal(key, KeyBindings.Parse(name));
    }

    /// <summary>
    /// VolumeScale 1 marks the volumes as slider positions, so they are clamped without conversion:
    /// 3 becomes 1, -1 becomes 0, and a dead zone of 0.9 becomes 0.5. The second row passes
    /// unchanged; its dead zone of 0 is a valid choice, not a missing value.
    /// </summary>
    [Theory]
    [InlineData("""{ "MusicVolume": 3, "EffectsVolume": -1, "GamepadDeadZone": 0.9, "VolumeScale": 1 }""", 1f, 0f, 0.5f)]
    [InlineData("""{ "MusicVolume": 0.25, "EffectsVolume": 0.5, "GamepadDeadZone": 0, "VolumeScale": 1 }""", 0.25f, 0.5f, 0f)]
    public void Volumes_and_the_dead_zone_are_held_to_their_ranges(string file, float music, float effects, float deadZone)
    {
        File.WriteAllText(Path.Combine(_folder, GameSettings.FileName), file);

        GameSettings settings = GameSettings.Load(_paths);

        Assert.Equal((music, effects, deadZone), (settings.MusicVolume, settings.EffectsVolume, settings.GamepadDeadZone));
    }

    [Fact]
    public void Volumes_from_before_the_decibel_sliders_keep_their_gains_and_are_saved_as_positions()
    {
        string path = Path.Combine(_folder, GameSettings.FileName);
        // Without VolumeScale the numbers are read as gains. Load turns 0.8 into the slider
        // position whose gain is 0.8, which Gain undoes below to four decimals.
        File.WriteAllText(path, """{ "Volume": 0.8, "MusicVolume": 0.6 }""");

        GameSettings settings = GameSettings.Load(_paths);
        Assert.Equal(0.8f, VolumeTaper.Gain(settings.Volume), 4);
        Assert.Equal(0.6f, VolumeTaper.Gain(settings.MusicVolume), 4);
        // A volume missing from the file takes the default position as it is; converting that as
        // if it were a gain would shift it.
        Assert.Equal(new GameSettings().EffectsVolume, settings.EffectsVolume);

        // The save has to record the scale together with the positions. Otherwise the next load
        // would take the positions for gains and convert them a second time.
        settings.SaveChoices(_paths);
        GameSettings again = GameSettings.Load(_paths);
        Assert.Equal((settings.Volume, settings.MusicVolume, GameSettings.DecibelVolumes), (again.Volume, again.MusicVolume, again.VolumeScale));
    }

    [Fact]
    public void A_broken_value_leaves_the_file_alone_and_uses_the_defaults()
    {
        string path = Path.Combine(_folder, GameSettings.FileName);
        // One value of the wrong type rejects the whole file, so even the readable Volume of 0.3
        // gives way to its default.
        const string broken = """{ "MusicVolume": "loud", "Volume": 0.3 }""";
        File.WriteAllText(path, broken);

        GameSettings settings = GameSettings.Load(_paths);

        Assert.Equal(new GameSettings().MusicVolume, settings.MusicVolume);
        Assert.Equal(new GameSettings().Volume, settings.Volume);
        Assert.Equal(broken, File.ReadAllText(path));
    }

    [Fact]
    public void Saving_the_choices_keeps_the_files_other_values_not_the_environments_override()
    {
        string path = Path.Combine(_folder, GameSettings.FileName);
        File.WriteAllText(path, """{ "Url_Api": "https://scores.example/", "InstallUrl": "https://get.example/" }""");
        string? before = Environment.GetEnvironmentVariable(GameSettings.ServiceAddressVariable);
        Environment.SetEnvironmentVariable(GameSettings.ServiceAddressVariable, "https://localhost:7777/");
        try
        {
            // The override applies to the loaded object only: Url_Api now differs from the file,
            // and SaveChoices must not write that difference back.
            GameSettings settings = GameSettings.Load(_paths);
            Assert.Equal("https://localhost:7777/", settings.Url_Api);
            settings.MusicVolume = 0.2f;
            settings.Keys.TiltLeft = ["J"];
            settings.SaveChoices(_paths);
        }
        finally
        {
            // Restored before the second load, which would otherwise show the override instead of
            // the address in the file. A null here removes the variable again.
            Environment.SetEnvironmentVariable(GameSettings.ServiceAddressVariable, before);
        }

        GameSettings saved = GameSettings.Load(_paths);
        Assert.Equal("https://scores.example/", saved.Url_Api);
        Assert.Equal("https://get.example/", saved.InstallUrl);
        Assert.Equal(0.2f, saved.MusicVolume);
        Assert.Equal(["J"], saved.Keys.TiltLeft);
        Assert.False(File.Exists(path + ".new"));
    }

    /// <summary>
    /// The rows are JSON cut off midway, valid JSON with a value of the wrong type, and an empty
    /// file. Each must count as broken.
    /// </summary>
    [Theory]
    [InlineData("{ \"Url_Api\": \"https://scores.example/\", \"Volume\": 0.3, ")]
    [InlineData("{ \"Url_Api\": \"https://scores.example/\", \"MusicVolume\": \"loud\" }")]
    [InlineData("")]
    public void The_first_save_over_a_broken_file_keeps_it_beside_the_new_one(string broken)
    {
        string path = Path.Combine(_folder, GameSettings.FileName);
        File.WriteAllText(path, broken);
        GameSettings settings = GameSettings.Load(_paths);
        settings.MusicVolume = 0.2f;

        settings.SaveChoices(_paths);
        // By the second save the file is sound again, so it must not be set aside too;
        // Assert.Single below would fail on a second copy.
        settings.EffectsVolume = 0.1f;
        settings.SaveChoices(_paths);

        string kept = Assert.Single(Directory.GetFiles(_folder, GameSettings.FileName + ".broken-*"));
        Assert.Equal(broken, File.ReadAllText(kept));
        GameSettings saved = GameSettings.Load(_paths);
        Assert.Equal((0.2f, 0.1f), (saved.MusicVolume, saved.EffectsVolume));
    }

    [Fact]
    public void A_sound_file_is_saved_over_without_a_copy()
    {
        string path = Path.Combine(_folder, GameSettings.FileName);
        File.WriteAllText(path, """{ "Url_Api": "https://scores.example/" }""");
        GameSettings settings = GameSettings.Load(_paths);
        settings.MusicVolume = 0.2f;

        settings.SaveChoices(_paths);

        // The pattern would also match a ".broken-" copy or a ".new" file, so finding the settings
        // file alone shows that the save left nothing beside it.
        Assert.Equal([path], Directory.GetFiles(_folder, GameSettings.FileName + "*"));
        Assert.Equal("https://scores.example/", GameSettings.Load(_paths).Url_Api);
    }
}
