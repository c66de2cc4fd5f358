/*
 * Checks how SettingsFile.LoadOrCreate treats a missing, partial or unreadable JSON file. Each
 * case writes its content into a temporary folder, loads a Sample from it and compares both values
 * and the file's text afterwards. xUnit creates a new instance per case, so each has its own
 * folder, which Dispose deletes.
 */
using System.Text.Json.Serialization;
using Quillo.Engine.Platform;

namespace Quillo.Engine.Tests.Platform;

public sealed partial class SettingsFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-settings-").FullName;

    private readonly AppPaths _paths;

    public SettingsFileTests()
    {
        _paths = new AppPaths(AppIdentity.Unnamed, _folder);
    }

    public sealed class Sample
    {
        /// <summary>
        /// The initial values are the defaults: a property absent from the JSON keeps what is set
        /// here.
        /// </summary>
        public string Url { get; set; } = "https://localhost:5443/";

        public float Volume { get; set; } = 0.8f;
    }

    [JsonSerializable(typeof(Sample))]
    internal sealed partial class SampleJson : JsonSerializerContext;

    /// <summary>
    /// Built on the engine's own options, which the cases with a lower-case name, a trailing comma
    /// or a comment depend on.
    /// </summary>
    private static readonly SampleJson Json = new(SettingsFile.NewOptions());

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(null, "https://localhost:5443/", 0.8f)]
    [InlineData("{ \"volume\": 0.25, }", "https://localhost:5443/", 0.25f)]
    [InlineData("{ \"Url\": \"https://example.test/\" // ours\n }", "https://example.test/", 0.8f)]
    [InlineData("{ \"Volume\": \"loud\" }", "https://localhost:5443/", 0.8f)]
    [InlineData("not json", "https://localhost:5443/", 0.8f)]
    public void Missing_or_partial_files_give_defaults_and_a_broken_one_is_left_as_it_is(string? content, string url, float volume)
    {
        string path = Path.Combine(_folder, "settings.json");
        if (content != null)
        {
            File.WriteAllText(path, content);
        }

        Sample s = SettingsFile.LoadOrCreate(_paths, "settings.json", Json.Sample);

        Assert.Equal(url, s.Url);
        Assert.Equal(volume, s.Volume);
        if (content == null)
        {
            // Written out so the player can find and edit it.
            Assert.Equal(0.8f, SettingsFile.LoadOrCreate(_paths, "settings.json", Json.Sample).Volume);
            Assert.Contains("\"Url\"", File.ReadAllText(path));
        }
        else
        {
            // An existing file is never rewritten, even when it parsed and only lacked some
            // values.
            Assert.Equal(content, File.ReadAllText(path));
        }
    }
}
