/*
 * Runs a seeded BusyScene for thousands of steps to check that physics is repeatable and that
 * steady stepping allocates no memory. Both tests also require more than 100 events, since a scene
 * where little happens would pass without proving anything.
 */
namespace Quillo.Engine.Tests.Physics;

public sealed class WorldStepTests
{
    [Fact]
    public void IdenticalRunsGiveIdenticalStateAndEvents()
    {
        var first = new BusyScene(seed: 7);
        var second = new BusyScene(seed: 7);

        for (int i = 0; i < 3000; i++)
        {
            first.Step(PhysicsTestKit.Dt);
            second.Step(PhysicsTestKit.Dt);
            // Compares after the first step and then every 500, so a divergence shows up near
            // where it began.
            if (i % 500 == 0)
            {
                Assert.Equal(first.Fingerprint(), second.Fingerprint());
            }
        }

        Assert.Equal(first.Fingerprint(), second.Fingerprint());
        Assert.Equal((first.Contacts, first.Enters, first.Exits), (second.Contacts, second.Enters, second.Exits));
        Assert.True(first.Contacts > 100 && first.Enters > 100 && first.Exits > 100, $"scene too quiet: {first.Contacts} {first.Enters} {first.Exits}");
    }

    [Fact]
    public void SteadyStepsAllocateNothing()
    {
        var scene = new BusyScene(seed: 3);
        // Warm-up: whatever is allocated on first use or while buffers grow must happen before the
        // measurement.
        for (int i = 0; i < 2000; i++)
        {
            scene.Step(PhysicsTestKit.Dt);
        }

        int eventsBefore = scene.Contacts + scene.Enters + scene.Exits;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5000; i++)
        {
            scene.Step(PhysicsTestKit.Dt);
        }

        // Read before the assertions, whose message strings and boxing could otherwise count as
        // allocations.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(scene.Contacts + scene.Enters + scene.Exits - eventsBefore > 100, "the measured steps raised too few events");
        Assert.Equal(0, allocated);
    }
}
