namespace Quillo.Engine;

/// <summary>What the screen may do while the game runs.</summary>
public enum SleepTimeout
{
    NeverSleep,
    SystemSetting,
}

/// <summary>The logical screen the game draws to, in pixels, and the sleep time-out platform service.</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; } = 480;

    public int Height { get; internal set; } = 800;

    /// <summary>The window host keeps the desktop from blanking while this says NeverSleep.</summary>
    public SleepTimeout SleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    private bool _fullScreen;

    /// <summary>Whether the window fills the screen; the window host follows it (F11 flips it).</summary>
    public bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (value == _fullScreen)
            {
                return;
            }
            _fullScreen = value;
            FullScreenChanged?.Invoke(value);
        }
    }

    /// <summary>Raised on the main thread whenever full screen flips, whoever flipped it (F11 or the game).</summary>
    public event Action<bool>? FullScreenChanged;

    /// <summary>Moves on with every change of size, so layouts made for the old size are made again.</summary>
    internal int SizeVersion { get; private set; }

    public void Resize(int width, int height)
    {
        if (width != Width || height != Height)
        {
            SizeVersion++;
        }
        Width = width;
        Height = height;
    }
}
