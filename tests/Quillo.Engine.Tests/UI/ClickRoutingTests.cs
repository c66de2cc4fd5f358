/*
 * Checks which button a pointer press and release reaches, and what surrounds the click: the
 * pressed look, the sound and a handler that throws. Fixture lays out overlapping, hidden,
 * disabled and covered buttons whose handlers write their names to one list, and the table of
 * cases compares that list after a press at one point and a release at another. The remaining
 * tests use the same layout or a small screen of their own. Input goes through UiHarness, apart
 * from a click by name made on its host.
 */
using System.Numerics;
using Quillo.Engine.Audio;
using Quillo.Engine.UI;
using UiBuild = Quillo.Engine.UI.Ui;

namespace Quillo.Engine.Tests.UI;

public sealed class ClickRoutingTests
{
    /// <summary>
    /// Buttons on one screen: "low" and "high" overlap (high is later in the tree), "hidden" lies over
    /// both but is switched off, "off" is disabled over an empty area, an overlay panel on a higher layer
    /// covers the bottom of the screen, and "top" sits on that overlay.
    /// </summary>
    private static (UiHarness Ui, List<string> Clicks) Fixture()
    {
        var clicks = new List<string>();
        var ui = new UiHarness(scene =>
        {
            SceneObject screen = UiBuild.Screen("menu");
            UiBuild.Button("low", UiRect.TopLeft(new Vector2(0, 0), new Vector2(200, 100)), "Low", () => clicks.Add("low"), screen);
            UiBuild.Button("high", UiRect.TopLeft(new Vector2(100, 0), new Vector2(200, 100)), "High", () => clicks.Add("high"), screen);
            // Being last of the three in the tree, this button would win the whole strip up to x
            // 400 if it were active. The clicks on low and high thus also prove that it is passed
            // over.
            Button hidden = UiBuild.Button("hidden", UiRect.TopLeft(new Vector2(0, 0), new Vector2(400, 100)), "Hidden", () => clicks.Add("hidden"), screen);
            hidden.Owner.SetActive(false);
            Button off = UiBuild.Button("off", UiRect.TopLeft(new Vector2(0, 200), new Vector2(200, 100)), "Off", () => clicks.Add("off"), screen);
            off.Interactable = false;
            UiBuild.Button("under", UiRect.TopLeft(new Vector2(0, 500), new Vector2(480, 100)), "Under", () => clicks.Add("under"), screen);
            scene.Add(screen);

            // Added to the scene before the menu's later rows, but on a higher layer: it still wins.
            SceneObject overlay = UiBuild.Screen("overlay", layer: 5);
            // The shade covers y 450 to 800 and so the whole of "under" at y 500 to 600. A click
            // at (240, 550) must end at the panel, though the panel has no handler.
            UiBuild.Panel("shade", UiRect.TopLeft(new Vector2(0, 450), new Vector2(480, 350)), overlay);
            UiBuild.Button("top", UiRect.TopLeft(new Vector2(0, 700), new Vector2(100, 50)), "Top", () => clicks.Add("top"), overlay);
            scene.Add(overlay);
        });
        return (ui, clicks);
    }

    /// <summary>
    /// Columns are the label, the press point, the release point, whether both fall in one frame,
    /// and the expected log. Low spans x 0 to 200 and high 100 to 300, so x 50 is low alone, 150 is
    /// the overlap, 250 is high alone and 450 is past them all.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool, string> Cases => new()
    {
        { "inside low only", new(50, 50), new(50, 50), false, "low" },
        { "overlap goes to the later one", new(150, 50), new(150, 50), false, "high" },
        { "press and release in one frame", new(250, 50), new(250, 50), true, "high" },
        { "hidden button is skipped", new(350, 50), new(350, 50), false, "" },
        { "press outside, release inside", new(450, 50), new(150, 50), false, "" },
        { "press inside, release outside", new(150, 50), new(450, 50), false, "" },
        { "press on one button, release on another", new(50, 50), new(250, 50), false, "" },
        { "disabled button takes nothing", new(50, 250), new(50, 250), false, "" },
        { "overlay panel blocks the button beneath", new(240, 550), new(240, 550), false, "" },
        { "button on the higher layer", new(50, 720), new(50, 720), false, "top" },
        { "empty space", new(400, 300), new(400, 300), false, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_topmost_widget_under_the_pointer_gets_the_click(string why, Vector2 press, Vector2 release, bool sameFrame, string expected)
    {
        (UiHarness ui, List<string> clicks) = Fixture();
        if (sameFrame)
        {
            ui.Tap(press);
        }
        else
        {
            ui.Press(press);
            // The pointer travels while held, so the release is judged at its own place. A click
            // needs both ends on the same button: from (50, 50) to (250, 50), neither low nor high
            // gets one.
            ui.MoveTo(release);
            ui.Release(release);
        }
        Assert.True(string.Join(",", clicks) == expected, $"{why}: got [{string.Join(",", clicks)}]");
    }

    [Fact]
    public void Pressed_look_lasts_while_held_over_the_button_and_a_named_click_works_headless()
    {
        (UiHarness ui, List<string> clicks) = Fixture();
        Button high = ui.Get<Button>("high");
        ui.Press(new Vector2(250, 50));
        Assert.True(high.IsPressed);
        ui.MoveTo(new Vector2(450, 50));
        // Leaving the button clears the look but not the press itself: coming back without a new
        // press shows it again, and the release then counts as a click on high.
        Assert.False(high.IsPressed);
        ui.MoveTo(new Vector2(250, 50));
        Assert.True(high.IsPressed);
        Assert.True(high.IsHovered);
        ui.Release(new Vector2(250, 50));
        Assert.False(high.IsPressed);

        // This click goes by name and needs no pointer position. CanClick applies the same limits
        // as the pointer does, refusing hidden and disabled buttons.
        ui.Host.Click("low");
        Assert.False(ui.Host.CanClick("hidden"));
        Assert.False(ui.Host.CanClick("off"));
        Assert.Equal(["high", "low"], clicks);
    }

    /// <summary>
    /// Writes into the same list as the click handler, so the order of sound and operation can be
    /// read from one log.
    /// </summary>
    private sealed class RecordingAudio(List<string> log) : IAudioOutput
    {
        public bool IsAvailable => true;

        public float MasterVolume { get; set; } = 1f;

        public void Play(AudioClip clip, float volume, object? voice = null) => log.Add("sound " + clip.Name);
    }

    [Fact]
    public void The_click_sound_plays_before_the_operation_and_not_for_a_disabled_button()
    {
        var log = new List<string>();
        var ui = new UiHarness(scene =>
        {
            SceneObject screen = UiBuild.Screen("menu");
            Button b = UiBuild.Button("b", UiRect.TopLeft(Vector2.Zero, new Vector2(100, 100)), "B", () => log.Add("op"), screen);
            SoundSource source = b.Owner.AddComponent(new SoundSource { Clip = new AudioClip("tick", new float[10], 8000) });
            b.ClickSoundSource = source;
            scene.Add(screen);
        });
        // The output is set after the scene was built, so the sound source has to find it when it
        // plays and not when it is created.
        ui.Host.Engine.Services.Set<IAudioOutput>(new RecordingAudio(log));
        ui.Click(new Vector2(50, 50));
        // The second click must add neither entry, so the log still holds just the pair from the
        // first.
        ui.Get<Button>("b").Interactable = false;
        ui.Click(new Vector2(50, 50));
        Assert.Equal(["sound tick", "op"], log);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_frame_goes_on()
    {
        var clicks = new List<string>();
        var ui = new UiHarness(scene =>
        {
            SceneObject screen = UiBuild.Screen("menu");
            UiBuild.Button("bad", UiRect.TopLeft(Vector2.Zero, new Vector2(100, 100)), "Bad", () => throw new InvalidOperationException("boom"), screen);
            UiBuild.Button("good", UiRect.TopLeft(new Vector2(0, 200), new Vector2(100, 100)), "Good", () => clicks.Add("good"), screen);
            scene.Add(screen);
        });
        // An exception that escaped the handler would end the test here. The click on "good" then
        // shows that input still works in later frames.
        ui.Click(new Vector2(50, 50));
        ui.Click(new Vector2(50, 250));
        Assert.Equal(["good"], clicks);
    }
}
