/*
 * Checks how the game camera follows the player, turns height into score and behaves when a run
 * ends or a parachute saves it. The tests use a PlayerRig with the follow camera and no gravity,
 * put the player at a height, step a frame, then read the camera's position, labels and AdditionY,
 * the gap between camera and player. Timed sequences are checked by running whole frames to just
 * before and just after the moment something should happen, so frame counts matter and an extra
 * step in a helper would shift them.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Records;
using Quillo.Screens;

namespace Quillo.Tests.Gameplay;

public sealed class CameraTests
{
    /// <summary>
    /// Sets the height directly and then runs exactly one frame, in which the camera reacts. With
    /// gravity off and no speed set, the player stays where it was put.
    /// </summary>
    private static void PlacePlayer(PlayerRig rig, float y)
    {
        rig.Tarko.Owner.Position = new Vector2(0, y);
        rig.Host.Step();
    }

    private static float CameraY(PlayerRig rig) => rig.Follow!.Owner.Position.Y;

    [Fact]
    public void Starts_at_rest_with_the_screen_kept_awake()
    {
        using var rig = new PlayerRig(followCamera: true);

        Assert.False(rig.Follow!.IsGameOver);
        Assert.False(rig.Follow.FollowTarkoOnGameOver);
        Assert.Equal(SleepTimeout.NeverSleep, rig.Host.Engine.Screen.SleepTimeout);
        Assert.Equal(0, rig.Follow.MaxScore);
    }

    [Fact]
    public void Rising_moves_the_view_and_scores_truncated_tenths_with_the_level()
    {
        using var rig = new PlayerRig(followCamera: true);
        float x = rig.Follow!.Owner.Position.X;

        PlacePlayer(rig, 5.25f);
        Assert.Equal(5.25f, CameraY(rig));
        Assert.Equal(x, rig.Follow.Owner.Position.X);
        // The score is height times ten, cut off and not rounded: 5.25 gives 52.5 and so 52.
        Assert.Equal(52, rig.Follow.MaxScore);
        Assert.Equal("52", rig.Follow.txt_Score!.Text);
        Assert.Equal("LevelNumber : 1", rig.Follow.txt_Level!.Text);
        Assert.Equal(1, rig.LogCount("Camera change"));

        // A marker text shows whether the label is written again. Moving to 5.29 gives 52.9, still
        // 52, so the view moves but the marker must survive.
        rig.Follow.txt_Level.Text = "untouched";
        PlacePlayer(rig, 5.29f);
        Assert.Equal(5.29f, CameraY(rig));
        Assert.Equal(52, rig.Follow.MaxScore);
        Assert.Equal("52", rig.Follow.txt_Score.Text);
        Assert.Equal("untouched", rig.Follow.txt_Level.Text);
        Assert.Equal(2, rig.LogCount("Camera change"));

        // At an unchanged height the camera does not move, so the log count stays at 2.
        PlacePlayer(rig, 5.29f);
        Assert.Equal(2, rig.LogCount("Camera change"));
        Assert.Equal(0f, rig.Follow.AdditionY);

        // The label shows the level in force when the score next changes.
        GameLeveData table = PlatformGenerate.instance!.gamelevel;
        // Changing the level in the table does not touch the label by itself; the move to 5.35
        // raises the score to 53, and that rewrites both texts.
        table.CurrentLevel = table.levelOptions.First(r => r.LevelNumber == 7);
        PlacePlayer(rig, 5.35f);
        Assert.Equal("LevelNumber : 7", rig.Follow.txt_Level.Text);
        Assert.Equal("53", rig.Follow.txt_Score.Text);
    }

    [Fact]
    public void During_a_run_the_view_never_sinks_and_the_gap_grows()
    {
        using var rig = new PlayerRig(followCamera: true);
        PlacePlayer(rig, 8f);

        PlacePlayer(rig, 6.5f);
        Assert.Equal(8f, CameraY(rig));
        // The gap is the camera's height less the player's: 8 - 6.5 = 1.5 here and 8 - 4 = 4
        // below, while the score keeps its best of 80.
        Assert.Equal(1.5f, rig.Follow!.AdditionY, 4);
        PlacePlayer(rig, 4f);
        Assert.Equal(8f, CameraY(rig));
        Assert.Equal(4f, rig.Follow.AdditionY, 4);
        Assert.Equal(80, rig.Follow.MaxScore);
    }

    [Fact]
    public void The_score_turns_gold_once_it_beats_the_best_stored_score()
    {
        using var rig = new PlayerRig(followCamera: true);
        var before = rig.Follow!.txt_Score!.Color;

        // 0.05 is cut off to a score of 0, which beats nothing; 0.1 gives 1, the smallest score
        // that can turn the label gold.
        PlacePlayer(rig, 0.05f);
        Assert.Equal(0, rig.Follow.MaxScore);
        Assert.Equal(before, rig.Follow.txt_Score.Color);

        PlacePlayer(rig, 0.1f);
        Assert.Equal(1, rig.Follow.MaxScore);
        Assert.Equal(Sc_Game_Camera.NewBestColor, rig.Follow.txt_Score.Color);
    }

    [Fact]
    public void With_a_best_stored_score_of_150_the_score_turns_gold_at_151_not_150()
    {
        // AddScore stores a score, so this test has a folder of its own. The rig is disposed at
        // the end of the try block, before the finally deletes the folder.
        string folder = Directory.CreateTempSubdirectory("quillo-camera-").FullName;
        try
        {
            using var rig = new PlayerRig(followCamera: true, dataFolder: folder, extra: scene => scene.Add(new SceneObject("GameController")).AddComponent<GameController>());
            GameController.instance!.AddScore(150);
            Assert.Equal(150, GameController.instance.GetHighScore());
            var before = rig.Follow!.txt_Score!.Color;

            // 15.09 is cut off to 150, which equals the stored best and must leave the colour
            // alone; 15.1 gives 151 and beats it.
            PlacePlayer(rig, 15.09f);
            Assert.Equal(150, rig.Follow.MaxScore);
            Assert.Equal(before, rig.Follow.txt_Score.Color);

            PlacePlayer(rig, 15.1f);
            Assert.Equal(151, rig.Follow.MaxScore);
            Assert.Equal(Sc_Game_Camera.NewBestColor, rig.Follow.txt_Score.Color);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_end_of_a_run_closes_the_gap_by_half_a_unit_a_frame_then_stops_and_shows_game_over()
    {
        // The panel starts hidden and is handed to Panel_Status, so its later ActiveSelf shows
        // that the end of the run reached the screen.
        var gameOver = new SceneObject("Panel_GameOver");
        gameOver.SetActive(false);
        using var rig = new PlayerRig(followCamera: true, extra: scene =>
        {
            scene.Add(gameOver);
            scene.Add(new SceneObject("Panel_Status")).AddComponent(new Panel_Status { Panel_GameOver = gameOver });
        });
        PlacePlayer(rig, 10f);
        PlacePlayer(rig, 5.8f);
        Assert.Equal(4.2f, rig.Follow!.AdditionY, 4);

        rig.Follow.FollowTarko();
        Assert.True(rig.Follow.IsGameOver);
        Assert.True(rig.Follow.FollowTarkoOnGameOver);

        // The gap starts at 10 - 5.8 = 4.2 and loses 0.5 a frame. The ninth frame has just 0.2
        // left and stops at 0 instead of passing below the player; the tenth stays there, yet
        // still logs a follow.
        float[] expected = [3.7f, 3.2f, 2.7f, 2.2f, 1.7f, 1.2f, 0.7f, 0.2f, 0f, 0f];
        foreach (float gap in expected)
        {
            rig.Host.Step();
            Assert.Equal(gap, rig.Follow.AdditionY, 4);
            Assert.Equal(5.8f + gap, CameraY(rig), 4);
        }
        Assert.Equal(10, rig.LogCount("Follow change"));

        // Ten of the 30 frames in half a second have run, so this runs the other 20 and two more
        // for slack. The following has then ended, and the move to 2 no longer pulls the camera
        // down.
        rig.Run(0.5f - 10 * rig.Frame + 2 * rig.Frame);
        Assert.False(rig.Follow.FollowTarkoOnGameOver);
        PlacePlayer(rig, 2f);
        Assert.Equal(5.8f, CameraY(rig), 4);
        Assert.Equal(1f, rig.Host.Engine.Time.TimeScale);
        Assert.Equal(SleepTimeout.NeverSleep, rig.Host.Engine.Screen.SleepTimeout);

        Assert.False(gameOver.ActiveSelf);
        // 33 frames (0.55 s) have passed since FollowTarko and the panel is still hidden; 18 more
        // reach 0.85 s, by when the panel is up and game time has stopped.
        rig.Run(0.3f);
        Assert.True(gameOver.ActiveSelf);
        Assert.Equal(0f, rig.Host.Engine.Time.TimeScale);
        Assert.Equal(SleepTimeout.SystemSetting, rig.Host.Engine.Screen.SleepTimeout);
    }

    [Fact]
    public void The_rescue_opens_the_parachute_follows_the_player_and_drops_it_after_8_3_s()
    {
        using var rig = new PlayerRig(followCamera: true);
        rig.Tarko.TarkoWithChatr();
        PlacePlayer(rig, 6f);
        PlacePlayer(rig, 3f);
        // Drops the sounds of the setup so that the counts below start from zero.
        rig.Audio.Clear();

        rig.Follow!.FollowTarkoAndOpenChatr();
        Assert.False(rig.Follow.IsGameOver);
        // Runs 16 frames, two short of 0.3 s, and then three more to 19, so the opening sound has
        // to fall between those points.
        rig.Run(0.3f - 2 * rig.Frame);
        Assert.Equal(0, rig.Plays(rig.Tarko.OpenChatrSound));
        rig.Run(3 * rig.Frame);
        Assert.Equal(1, rig.Plays(rig.Tarko.OpenChatrSound));

        rig.Run(0.3f);
        Assert.Equal(TarkoMode.OpenChatr, rig.Tarko.tarkoMode);
        Assert.Equal(2f, rig.Body.Velocity.Y);
        rig.Run(1f);
        Assert.Equal(rig.Tarko.Owner.Position.Y + rig.Follow.AdditionY, CameraY(rig), 4);

        // 97 frames have run by now. These 399 lead to frame 496, two before 8.3 s (498), and the
        // last four go to 500, past the moment the parachute is dropped.
        rig.Run(8.3f - 1.6f - 3 * rig.Frame);
        Assert.Equal(TarkoMode.OpenChatr, rig.Tarko.tarkoMode);
        Assert.True(rig.Follow.FollowTarkoOnGameOver);
        rig.Run(4 * rig.Frame);
        Assert.Equal(TarkoMode.Normal, rig.Tarko.tarkoMode);
        Assert.False(rig.Follow.FollowTarkoOnGameOver);
        Assert.False(rig.Follow.IsGameOver);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    public void While_the_view_follows_the_rising_player_it_is_drawn_evenly_and_scores_from_the_physics_pose(float hz)
    {
        // At 144 frames a second there are more frames than physics ticks, so some frames have no
        // tick. Drawing the stepped position would stand still and then jump; the drawn centre
        // must instead move about 3 / hz every frame.
        using var rig = new PlayerRig(followCamera: true, frameTime: 1f / hz);
        Camera camera = rig.Follow!.Owner.GetComponent<Camera>()!;
        rig.Body.GravityScale = 0f;
        rig.Body.Velocity = new Vector2(0, 3f);
        rig.Host.Step(5);
        float last = camera.DrawCenter.Y;
        for (int i = 0; i < 60; i++)
        {
            // Set again before every frame so that the speed stays at 3 and the 5 percent
            // tolerance measures the drawing alone.
            rig.Body.Velocity = new Vector2(0, 3f);
            rig.Host.Step();
            float drawn = camera.DrawCenter.Y;
            Assert.InRange(drawn - last, 3f / hz * 0.95f, 3f / hz * 1.05f);
            last = drawn;
            // The logic keeps to the physics: the camera stands at the player's stepped height and scores from it.
            Assert.Equal(rig.Tarko.Owner.Position.Y, CameraY(rig));
            Assert.Equal((int)(rig.Tarko.Owner.Position.Y * 10f), rig.Follow.MaxScore);
        }
    }
}
