/*
 * Tests the banner for a new best score. Each case builds a player rig with a records controller
 * and a banner wired to the camera, stores the old best if there is one, then moves the player to
 * one height after another with a frame for each, checking every time whether the banner has come.
 * A second test checks the slide curve at fixed ages.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Gameplay;
using Quillo.Records;
using Quillo.Screens;
using Quillo.Tests.Gameplay;

namespace Quillo.Tests.Screens;

/// <summary>The "New best!" moment comes the first frame a run beats the stored best, once per run.</summary>
[Collection(GameplayCollection.Name)]
public sealed class NewBestBannerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-newbest-").FullName;


    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The score is ten times the height, cut to a whole number: with a best of 150, 15.09 gives
    /// 150 and no banner, 15.1 gives 151 and brings it. With nothing stored, no banner comes.
    /// </summary>
    public static TheoryData<string, int?, float[], int?> Runs => new()
    {
        // case, stored best (null: nothing stored), heights the player reaches in turn, placement that brings the banner
        { "first run", null, [0.5f, 3f, 12f], null },
        { "equal to best", 150, [14f, 15f, 15.09f], null },
        { "beats best", 150, [15.09f, 15.1f, 15.5f], 1 },
        { "beats it twice in one run", 150, [15.2f, 14f, 16f, 25f], 0 },
        { "beats a best of 1", 1, [0.1f, 0.2f], 1 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void One_banner_comes_in_the_frame_the_score_first_passes_the_stored_best(string run, int? best, float[] heights, int? bannerAt)
    {
        NewBestBanner banner = null!;
        using var rig = new PlayerRig(followCamera: true, dataFolder: _folder, extra: scene =>
        {
            scene.Add(new SceneObject("GameController")).AddComponent<GameController>();
            banner = scene.Add(new SceneObject("NewBestBanner")).AddComponent<NewBestBanner>();
            scene.FindComponent<Sc_Game_Camera>()!.NewBest = banner;
        });
        if (best is int stored)
        {
            GameController.instance!.AddScore(stored);
        }

        for (int i = 0; i < heights.Length; i++)
        {
            rig.Tarko.Owner.Position = new Vector2(0, heights[i]);
            rig.Host.Step();
            // Shown is a count, so it stays at 1 for the later heights; a second banner would make
            // it 2 and fail here.
            bool due = bannerAt != null && i >= bannerAt;
            Assert.True(due == (banner.Shown == 1), $"{run}: after reaching {heights[i]} the banner count is {banner.Shown}");
            if (i == bannerAt)
            {
                Assert.True(banner.IsOnScreen, run);
            }
        }
        Assert.Equal(banner.Shown, rig.Audio.CountOf("NewBest"));

        // It leaves again by itself; the gold score stays as the camera's rules make it.
        rig.Host.RunSeconds(3.5f);
        // 3.5 s is longer than the 2.85 s after which the offset is back at 0.
        Assert.False(banner.IsOnScreen);
        Assert.True(banner.Shown <= 1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.35f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(2.85f, 0f)]
    public void The_banner_slides_in_holds_and_slides_out(float age, float offset)
    {
        Assert.Equal(offset, NewBestBanner.Offset(age), 3);
    }
}
