/*
 * Checks how the data folder is picked: an explicit override, then the game's own environment
 * variable, then the XDG folder, then a default under the home folder. The first test passes all
 * inputs as arguments to Resolve, while the second goes through the real process environment and
 * disk.
 */
using Quillo.Engine.Platform;

namespace Quillo.Engine.Tests.Platform;

public class AppPathsTests
{
    private static readonly AppIdentity Game = new("Quillo", "quillo", "QUILLO_");

    [Theory]
    [InlineData("/tmp/o", "/tmp/env", "/xdg", "/tmp/o")]
    [InlineData(null, "/tmp/env", "/xdg", "/tmp/env")]
    [InlineData(null, "", "/xdg", "/xdg/quillo")]
    [InlineData(null, null, "", "/home/p/.local/share/quillo")]
    [InlineData(null, null, "relative/data", "/home/p/.local/share/quillo")]
    public void Data_folder_follows_override_then_variable_then_xdg(string? overrideFolder, string? dataDir, string? xdg, string expected)
    {
        // An empty variable counts as unset, and a relative XDG path is passed over for the home
        // default. The game's folder name is appended to the XDG and home paths but not to an
        // override or its variable.
        Assert.Equal(expected, AppPaths.Resolve(overrideFolder, dataDir, xdg, "/home/p", Game));
    }

    [Fact]
    public void Each_game_reads_its_own_data_folder_variable_and_a_chosen_folder_stays_with_its_engine()
    {
        // A prefix no other test uses, so the variable set here cannot reach them.
        var tiles = new AppIdentity("Tiles", "tiles", "TILES_PATHS_TEST_");
        var other = new AppIdentity("Other", "other", "OTHER_PATHS_TEST_");
        string folder = Directory.CreateTempSubdirectory("paths-").FullName;
        string chosen = Path.Combine(folder, "chosen");
        try
        {
            Environment.SetEnvironmentVariable(tiles.DataDirVariable, folder);

            Assert.Equal("TILES_PATHS_TEST_DATA_DIR", tiles.DataDirVariable);
            Assert.Equal(folder, new AppPaths(tiles).DataFolder);
            Assert.True(new AppPaths(tiles).IsChosen);
            Assert.False(new AppPaths(other).IsChosen);
            // Choosing a folder for one game creates it and leaves the other game's folder as it
            // was, as the last check confirms.
            Assert.Equal(chosen, new AppPaths(other, chosen).DataFolder);
            Assert.True(Directory.Exists(chosen));
            Assert.Equal(folder, new AppPaths(tiles).DataFolder);
        }
        finally
        {
            // The variable belongs to the whole process, so null removes it even when a check
            // fails.
            Environment.SetEnvironmentVariable(tiles.DataDirVariable, null);
            Directory.Delete(folder, recursive: true);
        }
    }
}
