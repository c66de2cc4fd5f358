using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Gameplay;
using Quillo.Level;

namespace Quillo.Tests.Gameplay;

/// <summary>The autopilot's own list of what it looks at follows the scene as things are laid, taken and left behind.</summary>
public sealed class AutopilotSightTests : IDisposable
{
    private static readonly Type[] Watched =
    [
        typeof(Platform_Simple), typeof(Platform_Moving), typeof(Platform_OneUse), typeof(Platform_Fier),
        typeof(Coil), typeof(Jumper), typeof(CopterHeat), typeof(Rocket), typeof(ChatreNejat),
    ];

    private readonly string _dataFolder = Directory.CreateTempSubdirectory("quillo-sight-").FullName;

    public void Dispose()
    {
        Directory.Delete(_dataFolder, recursive: true);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public void The_list_holds_exactly_the_watched_parts_of_the_scene_in_join_order(int seed)
    {
        HeadlessHost host = AutopilotRun.Start(seed, dataFolder: _dataFolder);
        try
        {
            // Long enough for platforms to be left behind, items taken and the level to change.
            for (int second = 0; second < 90; second++)
            {
                host.RunSeconds(1f);
                AssertMatchesScene(host);
            }

            // A fresh game scene in the same engine (the window's demo plays again): the list starts over.
            host.LoadScene(SceneNames.Game);
            host.Step();
            host.RunSeconds(5f);
            AssertMatchesScene(host);
        }
        finally
        {
            AutopilotRun.End(host);
        }
    }

    private static void AssertMatchesScene(HeadlessHost host)
    {
        AutopilotSight sight = host.Engine.GetSystem<AutopilotSight>()!;
        Component[] expected = host.Scene.Components.Where(c => c.Exists && Watched.Contains(c.GetType())).ToArray();
        Component[] actual = sight.Things.Select(s => s.Component).ToArray();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, actual);
        // Records are handed out again after their things leave; each stay still gets a life of its own,
        // which is what the autopilot's delayed choices are keyed on.
        long[] lives = sight.Things.Select(s => s.Life).ToArray();
        Assert.All(lives, life => Assert.True(life > 0));
        Assert.Equal(lives.Order().Distinct(), lives);
    }
}
