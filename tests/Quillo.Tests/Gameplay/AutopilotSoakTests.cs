using Quillo.Engine.Platform;
using Quillo.Gameplay;
using Quillo.Level;
using Xunit.Abstractions;

namespace Quillo.Tests.Gameplay;

/// <summary>
/// Long unattended runs keep climbing: no stretch of two minutes without a new best, no faults, no pile-up
/// of objects. The bench's balance program runs twenty seeds for three hours each; these are the short forms.
/// </summary>
public sealed class AutopilotSoakTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("quillo-soak-").FullName;

    public AutopilotSoakTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose()
    {
        Directory.Delete(_dataFolder, recursive: true);
    }

    [Theory]
    // Seed 5 once stood still at a height of 24,815 after about 4,010 s, over a spring under a platform.
    [InlineData(5, 5000f, 30_000f)]
    [InlineData(12, 1500f, 3_000f)]
    public void A_long_run_keeps_setting_new_bests(int seed, float gameSeconds, float heightAtLeast)
    {
        SoakOutcome soak = AutopilotRun.Soak(seed, gameSeconds, dataFolder: _dataFolder);
        _output.WriteLine($"seed {seed}: score {soak.Score} after {soak.GameSeconds:0} s, over {soak.GameOver}, longest stall {soak.LongestStallSeconds:0.0} s, " +
            $"peak live {soak.PeakLiveFirstThird} then {soak.PeakLiveLastThird}, faults {soak.ComponentFaults}");

        Assert.False(soak.GameOver);
        Assert.True(soak.Score >= heightAtLeast * 10, $"reached only {soak.Score / 10f} units");
        Assert.True(soak.LongestStallSeconds < 120f, $"no new best for {soak.LongestStallSeconds} s");
        Assert.Equal(0, soak.ComponentFaults);
        Assert.True(soak.PeakLiveLastThird <= soak.PeakLiveFirstThird * 1.25f, $"live objects grew from {soak.PeakLiveFirstThird} to {soak.PeakLiveLastThird}");
    }
}
