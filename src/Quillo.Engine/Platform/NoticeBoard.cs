namespace Quillo.Engine.Platform;

/// <summary>Short on-screen notices ("Copied to clipboard") that the window shows for a few seconds over any scene.</summary>
public sealed class NoticeBoard
{
    private readonly object _gate = new();
    private string? _text;
    private double _shownAt;

    public const double ShowSeconds = 2.5;

    /// <summary>Real time in seconds, supplied by the host (unscaled: notices also show while paused).</summary>
    public Func<double> Clock { get; set; } = () => Environment.TickCount64 / 1000.0;

    public void Show(string text)
    {
        lock (_gate)
        {
            _text = text;
            _shownAt = Clock();
        }
    }

    /// <summary>The notice to show now and how far it has faded (0 fresh .. 1 gone), or null.</summary>
    public (string Text, float Fade)? Current
    {
        get
        {
            lock (_gate)
            {
                if (_text == null)
                {
                    return null;
                }
                double age = Clock() - _shownAt;
                if (age >= ShowSeconds)
                {
                    _text = null;
                    return null;
                }
                return (_text, (float)(age / ShowSeconds));
            }
        }
    }
}
