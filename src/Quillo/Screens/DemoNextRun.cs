using Quillo.Engine;

namespace Quillo.Screens;

/// <summary>
/// The window's demo plays on by itself: a few seconds after the game-over panel comes up, the next run
/// starts as Play again would start it. The panel's own buttons still work meanwhile.
/// </summary>
public sealed partial class DemoNextRun : Component
{
    /// <summary>Real seconds the game-over panel stays up before the next run.</summary>
    public const float WaitSeconds = 3f;

    public Panel_GameOver? Panel;

    private float _shownSeconds;
    private bool _started;

    // Lives on the hidden game-over panel, so it ticks only once the run is over. Real time: the panel stops game time.
    protected override void FrameTick()
    {
        _shownSeconds += Engine.Time.UnscaledDeltaTime;
        if (!_started && _shownSeconds >= WaitSeconds && Panel != null)
        {
            _started = true;
            Panel.btn_PlayAgain();
        }
    }
}
