/*
 * Runs GameController with no service client at all: registration and uploads each log an error,
 * while the profile and scores go on working locally.
 */
using Quillo.Records;

namespace Quillo.Tests.Records;

public sealed class NoServiceClientTests : IDisposable
{
    private readonly RecordsHarness _harness = new(withStandIn: false);

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void WithoutAServiceClientEveryRequestFailsAloneInTheLogAndNothingChanges()
    {
        GameController controller = _harness.StartScene();
        _harness.Host.RunSeconds(1.05f);
        const string failure = "ERROR No service client is running.";
        Assert.Single(_harness.Log, failure);
        Assert.False(controller._palyerProfile.Upload);

        // Marks the player as registered without a service. With no scores waiting it adds no
        // failure, so the total below is 1 for the registration + 1 + 2 = 4.
        controller.UpdateServerUserStatus("u1");
        controller.AddScore(4);
        controller.AddScore(6);

        // One failure for the first attempt, two for the second (both scores still pending).
        Assert.Equal(4, _harness.Log.Count(l => l == failure));
        Assert.All(controller._listUserScore, s => Assert.False(s.Upload));
        Assert.Equal(6, controller.GetHighScore());
    }
}
