/*
 * Turns on the debug overlay two seconds into a seeded run and checks the wording of its level,
 * player and effects lines.
 */
using Quillo.Engine.Hosting;
using Quillo.Gameplay;
using Quillo.Level;

namespace Quillo.Tests.Gameplay;

public sealed class OverlayFactsTests : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("quillo-overlay-").FullName;

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    [Fact]
    public void The_overlay_of_a_run_shows_the_level_the_tarko_and_the_effects_pool()
    {
        HeadlessHost host = AutopilotRun.Start(seed: 4, dataFolder: _dataFolder);
        try
        {
            host.RunSeconds(2f);
            host.Engine.Overlay.SetOn(true);

            IReadOnlyList<string> lines = host.Engine.Overlay.Describe(host.Scene);

            Assert.Contains(lines, l => l.StartsWith("level 1  platforms passed ", StringComparison.Ordinal));
            // Single fails on no match as well as on several, and returns the one line for the
            // pattern below, which wants two decimals and allows a minus sign on height and both
            // speeds.
            string tarko = Assert.Single(lines, l => l.StartsWith("tarko ", StringComparison.Ordinal));
            Assert.Matches(@"^tarko \w+  height -?\d+\.\d\d  velocity \(-?\d+\.\d\d, -?\d+\.\d\d\)$", tarko);
            Assert.Contains(lines, l => l.StartsWith("effects pool ", StringComparison.Ordinal) && l.EndsWith($"/{Effects.PoolSize} particles", StringComparison.Ordinal));
        }
        finally
        {
            // Switched off before the run ends, also when an assertion has failed.
            host.Engine.Overlay.SetOn(false);
            AutopilotRun.End(host);
        }
    }
}
