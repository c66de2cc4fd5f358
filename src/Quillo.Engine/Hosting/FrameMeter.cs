using System.Diagnostics;
using System.Globalization;

namespace Quillo.Engine.Hosting;

/// <summary>
/// What the window's frames cost, for the bench: a line as soon as the first frame is on screen, and at
/// the end the process CPU time per frame over the frames after the first second.
/// </summary>
internal sealed class FrameMeter(TextWriter? report)
{
    private const int WarmUpFrames = 60;

    private int _frames;
    private TimeSpan _cpuAtWarm;
    private long _wallAtWarm;

    public bool Done(int? limit) => limit is int n && _frames >= n;

    public void FrameShown()
    {
        _frames++;
        if (report == null)
        {
            return;
        }
        if (_frames == 1)
        {
            report.WriteLine("window_first_frame_shown");
            report.Flush();
        }
        if (_frames == WarmUpFrames)
        {
            _cpuAtWarm = Process.GetCurrentProcess().TotalProcessorTime;
            _wallAtWarm = Stopwatch.GetTimestamp();
        }
    }

    public void Finish()
    {
        if (report == null || _frames <= WarmUpFrames)
        {
            return;
        }
        int measured = _frames - WarmUpFrames;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtWarm).TotalMilliseconds;
        double wall = Stopwatch.GetElapsedTime(_wallAtWarm).TotalMilliseconds;
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_frames: {measured}"));
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_cpu_ms_per_frame: {cpu / measured:0.000}"));
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_wall_ms_per_frame: {wall / measured:0.000}"));
        report.Flush();
    }
}
