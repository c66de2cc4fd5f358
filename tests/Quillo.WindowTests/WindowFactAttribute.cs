namespace Quillo.WindowTests;

/// <summary>A test that needs a real X display (scripts/test.sh runs the suite under xvfb-run); skipped without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "Needs an X display: run the tests with scripts/test.sh (xvfb-run).";
        }
    }
}
