using Quillo.Engine.Platform;

namespace Quillo.Engine.Tests.Platform;

public class AppPathsTests
{
    [Theory]
    [InlineData("/tmp/o", "/tmp/env", "/xdg", "/tmp/o")]
    [InlineData(null, "/tmp/env", "/xdg", "/tmp/env")]
    [InlineData(null, "", "/xdg", "/xdg/quillo")]
    [InlineData(null, null, "", "/home/p/.local/share/quillo")]
    [InlineData(null, null, "relative/data", "/home/p/.local/share/quillo")]
    public void DataFolderFollowsOverrideThenVariableThenXdg(string? overrideFolder, string? dataDir, string? xdg, string expected)
    {
        Assert.Equal(expected, AppPaths.Resolve(overrideFolder, dataDir, xdg, "/home/p"));
    }
}
