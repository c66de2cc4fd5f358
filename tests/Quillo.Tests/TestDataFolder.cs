using System.Runtime.CompilerServices;

namespace Quillo.Tests;

/// <summary>Whatever a test writes by default (debug log, settings, records) goes to a scratch folder, never the user's.</summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Use()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quillo-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable("QUILLO_DATA_DIR", folder);
    }
}
