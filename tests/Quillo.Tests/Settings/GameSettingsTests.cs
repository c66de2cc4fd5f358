using Quillo.Engine.Input;
using Quillo.Engine.Platform;
using Quillo.Settings;

namespace Quillo.Tests.Settings;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-settings-").FullName;

    public GameSettingsTests() => AppPaths.OverrideDataFolder(_folder);

    public void Dispose()
    {
        AppPaths.OverrideDataFolder(null);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void AFirstStartWritesTheDefaultsForThePlayerToEdit()
    {
        GameSettings settings = GameSettings.Load();

        Assert.True(File.Exists(Path.Combine(_folder, GameSettings.FileName)));
        Assert.Equal("https://localhost:5443/", settings.Url_Api);
        Assert.Equal(Path.Combine(_folder, "leaderboard", "root.crt"), settings.TrustedRootCertificate);
    }

    [Fact]
    public void NullsAndNonsenseInAHandEditedFileFallBackToTheDefaults()
    {
        string path = Path.Combine(_folder, GameSettings.FileName);
        const string edited = """{ "Url_Api": null, "InstallUrl": null, "Keys": null, "Volume": 7 }""";
        File.WriteAllText(path, edited);

        GameSettings settings = GameSettings.Load();

        Assert.Equal("https://localhost:5443/", settings.Url_Api);
        Assert.False(string.IsNullOrEmpty(settings.InstallUrl));
        Assert.Equal(["Left", "A"], settings.Keys.TiltLeft);
        Assert.Equal(1f, settings.Volume);
        // The player's file is theirs: loading never rewrites it.
        Assert.Equal(edited, File.ReadAllText(path));
    }

    [Fact]
    public void UnknownKeyNamesAreSkippedAndNoneLeftMeansTheDefaultKeys()
    {
        Assert.Equal([Key.Up, Key.Left], KeyBindings.Resolve(["Up", "Hyper", "left"], [Key.A]));
        Assert.Equal([Key.A], KeyBindings.Resolve(["Hyper"], [Key.A]));
    }
}
