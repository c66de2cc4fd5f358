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
        app.Engine.GetSystem<Engine.UI.UiSystem>()!.Focus(null);
        app.Host.PressKey(Key.M);
        app.Host.Step(2);
        Assert.True(mixer.Muted);
        app.Host.PressKey(Key.M);
        app.Host.Step(2);
        Assert.False(mixer.Muted);
    }
}
