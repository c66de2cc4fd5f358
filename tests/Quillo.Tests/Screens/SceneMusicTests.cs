/*
 * Follows the audio mixer through scene changes, the pause panel, the mute key, game over, higher
 * levels and power-ups. The tests act through the menu harness or the player rig, step some
 * frames, and then compare the mixer's current tune and the one that is leaving with the names in
 * GameMusic. Sound effects are checked through NullAudioOutput, which records what was played. The
 * mixer takes up a change only as time passes, so each check comes after some steps or a direct
 * mixer update.
 */
using Quillo.Assets.Sounds;
using Quillo.Engine.Audio;
using Quillo.Engine.Input;
using Quillo.Scenes;

namespace Quillo.Tests.Screens;

/// <summary>Each scene has its tune: it changes with the scene, holds with the pause panel, and M mutes everything.</summary>
public sealed class SceneMusicTests
{
    [Fact]
    public void The_menu_and_the_run_each_play_their_tune_which_pauses_with_the_pause_panel()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(SceneNames.StartMenu);
        app.Host.Step(2);
        AudioMixer mixer = app.Engine.Mixer();
        Assert.Equal(GameMusic.MenuName, mixer.Music?.Name);

        app.Host.Click("Btn_Play");
        app.RunUntil(() => app.Scene.Name == SceneNames.Game, 2, "the run");
        app.Host.Step(2);
        Assert.Equal(GameMusic.RunName, mixer.Music?.Name);
        // The old tune is not cut off: two frames into the run it is still held as the one
        // leaving.
        Assert.Equal(GameMusic.MenuName, mixer.Leaving?.Name);

        app.Host.Click("Btn_Pause");
        app.Host.Step(2);
        Assert.True(mixer.MusicPaused);
        app.Host.Click("btn_Resum");
        app.Host.Step(2);
        Assert.False(mixer.MusicPaused);
    }

    [Fact]
    public void M_mutes_and_unmutes_but_not_while_a_name_is_typed()
    {
        using var app = new MenuHarness();
        // A profile without names makes the menu open the profile screen, which puts the focus in
        // a text field.
        app.SeedProfile(null, null, 0);
        app.Load(SceneNames.StartMenu);
        AudioMixer mixer = app.Engine.Mixer();
        // The incomplete profile opens the profile screen with the name field focused.
        app.Host.Step(2);
        app.Host.PressKey(Key.M);
        app.Host.Step(2);
        Assert.False(mixer.Muted);

        app.Host.PressBack();
        app.Host.Step(2);
        // The focus is taken away explicitly, so that the next M counts as the mute key and not as
        // a typed letter.
        app.Engine.GetSystem<Engine.UI.UiSystem>()!.Focus(null);
        app.Host.PressKey(Key.M);
        app.Host.Step(2);
        Assert.True(mixer.Muted);
        app.Host.PressKey(Key.M);
        app.Host.Step(2);
        Assert.False(mixer.Muted);
    }

    [Fact]
    public void At_game_over_the_tune_fades_away_and_the_panel_comes_up_with_its_sting_once_then_quiet()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(SceneNames.Game);
        app.Host.Step(2);
        AudioMixer mixer = app.Engine.Mixer();
        var audio = (NullAudioOutput)app.Engine.Audio();
        Assert.Equal(GameMusic.RunName, mixer.Music?.Name);

        // Starts the game over directly, without playing a run to its end. Two frames later the
        // tune is already leaving, but the sting has to wait for the panel.
        Quillo.Gameplay.Sc_Game_Camera.instance!.FollowTarko();
        app.Host.Step(2);
        Assert.Null(mixer.Music);
        Assert.Equal(GameMusic.RunName, mixer.Leaving?.Name);
        Assert.Equal(0, audio.CountOf(nameof(PlayerSounds.GameOver)));

        app.RunUntil(() => app.Object("Panel_GameOver").IsShown, 10, "the game-over panel");
        // Thirty more frames give a repeated sting or a restarted tune the time to show itself.
        app.Host.Step(30);
        Assert.Equal(1, audio.CountOf(nameof(PlayerSounds.GameOver)));
        Assert.Null(mixer.Music);
    }

    [Fact]
    public void From_the_higher_levels_on_the_run_plays_its_fuller_tune()
    {
        using var app = new MenuHarness();
        app.SeedProfile("Sara", "Tiko", 9);
        app.Load(SceneNames.Game);
        app.Host.Step(2);
        AudioMixer mixer = app.Engine.Mixer();
        Assert.Equal(GameMusic.RunName, mixer.Music?.Name);

        Quillo.Level.GameLeveData levels = Quillo.Level.PlatformGenerate.instance!.gamelevel;
        // Sets the level directly instead of climbing to it. HighFromLevel itself is used, so the
        // test also pins that the threshold level already has the fuller tune.
        levels.CurrentLevel = new Quillo.Level.LevelOption { LevelNumber = GameMusic.HighFromLevel };
        app.Host.Step(2);
        Assert.Equal(GameMusic.RunHighName, mixer.Music?.Name);
        Assert.Equal(GameMusic.RunName, mixer.Leaving?.Name);
    }

    public static TheoryData<string> PowerUps => new() { "rocket", "propeller" };

    [Theory]
    [MemberData(nameof(PowerUps))]
    public void A_power_up_dips_the_music_for_its_flight(string powerUp)
    {
        using var rig = new Gameplay.PlayerRig();
        AudioMixer mixer = rig.Host.Engine.Mixer();
        if (powerUp == "rocket")
        {
            rig.Tarko.TarkoWithRocket();
        }
        else
        {
            rig.Tarko.TarkoWithCopterHeat();
        }
        // Only the mixer is moved on, not the game, so the return to full volume further down
        // follows the mixer's own time. After 1 the dip is complete, and after 7.5 in all it is
        // over.
        mixer.Update(1f);
        Assert.Equal(SoundLevels.BigMomentDuck, mixer.MusicDuck, 3);
        var audio = (NullAudioOutput)rig.Host.Engine.Audio();
        AudioClip engineSound = powerUp == "rocket" ? PlayerSounds.RocketEngine : PlayerSounds.Propeller;
        // The engine sound must have been started once, and not as a one-shot.
        Assert.Single(audio.Played, p => p.Clip == engineSound && !p.OneShot);
        mixer.Update(6.5f);
        Assert.Equal(1f, mixer.MusicDuck);
    }
}
