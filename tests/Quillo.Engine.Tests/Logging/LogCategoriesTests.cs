using System.Runtime.CompilerServices;
using Quillo.Engine.Diagnostics;

namespace Quillo.Engine.Tests.Logging;

public sealed class LogCategoriesTests
{
    private static readonly LogCategories Game = new("gameplay", ("Records", "records"), ("Service", "service client"));

    public static TheoryData<string, string> Files => new()
    {
        { "/_/src/Quillo/Records/GameController.cs", "records" },
        { "/_/src/Quillo/Service/ServerController.cs", "service client" },
        { @"C:\work\src\Quillo\Service\ServiceHttp.cs", "service client" },
        { "/_/src/Quillo/Gameplay/Tarko.cs", "gameplay" },
        // A rule names a whole folder, not a part of a file's or folder's name.
        { "/_/src/Quillo/Screens/RecordsNotice.cs", "gameplay" },
        { "/_/src/Quillo/Records.cs", "gameplay" },
        { "", "gameplay" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void An_app_file_takes_the_category_of_the_first_rule_naming_its_folder_or_the_apps_default(string file, string category) =>
        Assert.Equal(category, Game.Of(file));

    [Fact]
    public void The_engines_own_files_are_the_engines_whatever_the_apps_rules_say()
    {
        // A folder of the engine's own that an app rule also names.
        var greedy = new LogCategories("gameplay", ("Storage", "records"), ("Diagnostics", "records"));
        string storage = Path.Combine(EngineFolder(), "Storage", "RecordStore.cs");

        Assert.Equal(LogCategories.Engine, greedy.Of(storage));
        Assert.Equal(LogCategories.Engine, LogCategories.EngineOnly.Of("/_/src/Quillo/Records/GameController.cs"));
    }

    // The engine's source folder, found from this test project's own path beside it.
    private static string EngineFolder([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", "..", "src", "Quillo.Engine"));
}
