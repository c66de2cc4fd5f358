using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform;

namespace Quillo.Engine.Tests.Logging;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DebugLogFileCollection
{
    public const string Name = "debug log file";
}

/// <summary>The log file lives in the data folder and starts afresh once it is large.</summary>
[Collection(DebugLogFileCollection.Name)]
public sealed class DebugLogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-log-").FullName;
    private readonly bool _wasWriting = DebugLog.WriteToFile;
    private readonly bool _wasEchoing = DebugLog.EchoToStandardError;

    public DebugLogFileTests()
    {
        AppPaths.OverrideDataFolder(_folder);
        DebugLog.WriteToFile = true;
        DebugLog.EchoToStandardError = false;
    }

    public void Dispose()
    {
        DebugLog.CloseFile();
        DebugLog.WriteToFile = _wasWriting;
        DebugLog.EchoToStandardError = _wasEchoing;
        AppPaths.OverrideDataFolder(null);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void LinesGoToTheFileOneLineEachAndErrorsAreMarked()
    {
        DebugLog.Write("first\nsecond");
        DebugLog.Error("broken");

        string[] lines = ReadLines(Path.Combine(_folder, DebugLog.FileName));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" first\\nsecond", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" ERROR broken", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void AFullLogIsKeptAsTheOldOneAndANewOneStarts()
    {
        string path = Path.Combine(_folder, DebugLog.FileName);
        File.WriteAllText(path, new string('x', (int)DebugLog.MaxFileBytes));

        DebugLog.Write("fresh");

        Assert.Equal(DebugLog.MaxFileBytes, new FileInfo(path + ".1").Length);
        Assert.EndsWith(" fresh", Assert.Single(ReadLines(path)), StringComparison.Ordinal);
    }

    private static string[] ReadLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
