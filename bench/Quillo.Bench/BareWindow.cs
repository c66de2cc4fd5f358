/*
 * Opens a plain window, draws the same simple scene for a given number of frames and prints the
 * CPU and wall time per frame. The first frame is announced on standard output, the first 60
 * frames serve as warm-up, and the figures cover the frames after them. The window can also be
 * closed by hand, which ends the loop early.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Quillo.Bench;

/// <summary>
/// The yardstick for the game's window: a bare Raylib-cs window at 480×800 that clears and draws 200
/// rectangles and a line of text each frame, reporting as the game's window does when measured.
/// </summary>
internal static class BareWindow
{
    public const string Argument = "--bare-window";

    public static int Run(int frames, bool vsync)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.InitWindow(480, 800, "bare");
        // A target of 0 removes the frame cap, so without vsync the loop runs as fast as it can.
        Raylib.SetTargetFPS(vsync ? 60 : 0);
        // The fixed seed gives the same rectangles on every launch, so launches draw equal work.
        var random = new Random(3);
        var rects = new (Vector2 At, Vector2 Size, Color Color)[200];
        for (int i = 0; i < rects.Length; i++)
        {
            rects[i] = (new Vector2(random.Next(0, 440), random.Next(0, 780)), new Vector2(random.Next(20, 120), random.Next(10, 30)),
                new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)255));
        }
        TimeSpan cpuAtWarm = default;
        long wallAtWarm = 0;
        const int warmUp = 60;
        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            foreach ((Vector2 at, Vector2 size, Color color) in rects)
            {
                Raylib.DrawRectangleV(at + new Vector2(frame % 7, 0), size, color);
            }
            Raylib.DrawText("Score 12345", 20, 20, 32, Color.Black);
            Raylib.EndDrawing();
            if (frame == 1)
            {
                // Flushed at once so that a process reading this through a pipe can time the first
                // frame; EndDrawing has already presented it.
                Console.Out.WriteLine("window_first_frame_shown");
                Console.Out.Flush();
            }
            if (frame == warmUp)
            {
                cpuAtWarm = Process.GetCurrentProcess().TotalProcessorTime;
                wallAtWarm = Stopwatch.GetTimestamp();
            }
        }
        // With 60 frames or fewer nothing is left after the warm-up and no figures are printed;
        // 300 frames leave 240 to divide by.
        if (frames > warmUp)
        {
            int measured = frames - warmUp;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtWarm).TotalMilliseconds;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_cpu_ms_per_frame: {cpu / measured:0.000}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window_wall_ms_per_frame: {Stopwatch.GetElapsedTime(wallAtWarm).TotalMilliseconds / measured:0.000}"));
        }
        Raylib.CloseWindow();
        return 0;
    }
}
