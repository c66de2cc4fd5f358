using Quillo.Engine.Diagnostics;

namespace Quillo.Engine.Hosting;

/// <summary>
/// Keeps an X11 desktop from blanking while the game asks the screen never to sleep, by resetting the
/// screen saver's idle timer now and then (cheap: one request on a connection of our own). Does
/// nothing where libX11 or an X display is missing (a pure Wayland session).
/// </summary>
internal sealed class ScreenAwake : IDisposable
{
    private const float IntervalSeconds = 20f;

    private nint _display;
    private bool _unavailable;
    private float _sinceReset = IntervalSeconds;

    public void Tick(bool keepAwake, float dt)
    {
        if (!keepAwake || _unavailable)
        {
            return;
        }
        _sinceReset += dt;
        if (_sinceReset < IntervalSeconds)
        {
            return;
        }
        _sinceReset = 0;
        try
        {
            if (_display == 0)
            {
                _display = X11.XOpenDisplay(null);
                if (_display == 0)
                {
                    _unavailable = true;
                    return;
                }
            }
            X11.XResetScreenSaver(_display);
            X11.XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            DebugLog.Write("No X11 screen saver control here; the screen may blank during play.");
            _unavailable = true;
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            X11.XCloseDisplay(_display);
            _display = 0;
        }
    }
}
