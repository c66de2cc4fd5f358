/*
 * Checks what the engine's debug overlay collects, describes and draws in a headless run. Start
 * builds the same small scene for each test, adds a line source to the overlay and steps once; the
 * tests then switch the overlay, write to the shared DebugLog, and read the result through
 * Describe or a recording canvas. Since other tests may write to the same log, the lines are found
 * again by a marker.
 */
using System.Numerics;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;
using Quillo.Engine.Tests.Drawing;

namespace Quillo.Engine.Tests.Logging;

public sealed class DebugOverlayTests
{
    /// <summary>A scene with two bodies (one a trigger) and a source that says how often it was asked.</summary>
    private static (HeadlessHost Host, List<int> Asked) Start()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var asked = new List<int>();
        // Each call leaves one entry in the list, so its length tells a test how often the overlay
        // asked for lines.
        host.Engine.Overlay.AddSource((scene, lines) =>
        {
            asked.Add(1);
            lines.Add("from the game");
        });
        host.Register("s", scene =>
        {
            var camera = new SceneObject("camera");
            camera.AddComponent(new Camera { OrthographicSize = 5f });
            scene.Add(camera);
            var ball = new SceneObject("ball");
            ball.AddComponent(new Body { Type = BodyType.Kinematic });
            ball.AddComponent(new Circle { Radius = 0.5f });
            scene.Add(ball);
            var zone = new SceneObject("zone");
            zone.AddComponent(new Body { Type = BodyType.Static });
            // The zone is a trigger but still counts as a shape, and its outline is drawn like
            // that of the ball.
            zone.AddComponent(new Box { Size = new Vector2(2, 1), IsTrigger = true });
            scene.Add(zone);
        }).LoadScene("s");
        host.Step();
        return (host, asked);
    }

    [Fact]
    public void It_is_off_until_turned_on_and_remembers_nothing_written_while_off()
    {
        (HeadlessHost host, List<int> asked) = Start();
        DebugOverlay overlay = host.Engine.Overlay;
        // The marker is what proves a line absent: lines from other tests may appear without
        // failing the check.
        string marker = Guid.NewGuid().ToString("N");

        Assert.False(overlay.IsOn);
        DebugLog.Write("while off " + marker);
        host.Step(3);
        overlay.Toggle();

        Assert.True(overlay.IsOn);
        Assert.DoesNotContain(overlay.Describe(host.Scene), l => l.Contains(marker, StringComparison.Ordinal));
        // The game's source is only asked when the overlay is drawn or described.
        Assert.Single(asked);
    }

    [Fact]
    public void On_it_shows_the_engine_figures_the_games_lines_and_the_latest_debug_lines()
    {
        (HeadlessHost host, _) = Start();
        DebugOverlay overlay = host.Engine.Overlay;
        overlay.SetOn(true);
        string marker = Guid.NewGuid().ToString("N");
        // 40 frames of 1/60 s, about 0.67 s, give the frame rate figure time to settle on 60.
        host.Step(40);
        // Two lines more than the overlay keeps: they are numbered 0 to LogLines + 1, so 0 and 1
        // must have been pushed out.
        for (int i = 0; i < DebugOverlay.LogLines + 2; i++)
        {
            DebugLog.Write($"line {i} {marker}");
        }

        IReadOnlyList<string> lines = overlay.Describe(host.Scene);

        Assert.StartsWith("fps 60 ", lines[0], StringComparison.Ordinal);
        // The objects are the camera, the ball and the zone; only the last two have a body and a
        // shape.
        Assert.Contains("objects 3  bodies 2  shapes 2", lines[1], StringComparison.Ordinal);
        Assert.Equal("from the game", lines[2]);
        string[] ours = [.. lines.Where(l => l.Contains(marker, StringComparison.Ordinal))];
        // Checks the last of our own lines, not the last of all, because another test may write in
        // between.
        Assert.Equal($"> line {DebugOverlay.LogLines + 1} {marker}", ours[^1]);
        Assert.DoesNotContain(ours, l => l.StartsWith("> line 1 ", StringComparison.Ordinal) || l.StartsWith("> line 0 ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 8)]
    public void Shape_outlines_are_drawn_through_the_camera_only_when_asked(bool showShapes, int outlineSides)
    {
        (HeadlessHost host, _) = Start();
        DebugOverlay overlay = host.Engine.Overlay;
        overlay.SetOn(true);
        overlay.ShowShapes = showShapes;
        var canvas = new RecordingCanvas();

        overlay.Draw(host.Scene, canvas);

        // Two shapes with four sides each make 8 lines, so the circle too is outlined with four.
        Assert.Equal(outlineSides, canvas.Calls.Count(c => c == "line"));
        Assert.Equal(showShapes, canvas.Calls.Any(c => c.StartsWith("world ", StringComparison.Ordinal)));
        // The text does not depend on ShowShapes and is expected in both cases.
        Assert.Contains(canvas.Calls, c => c.StartsWith("text fps ", StringComparison.Ordinal));
    }

    [Fact]
    public void Turned_off_it_stops_listening_and_forgets_what_it_showed()
    {
        (HeadlessHost host, _) = Start();
        DebugOverlay overlay = host.Engine.Overlay;
        string marker = Guid.NewGuid().ToString("N");
        overlay.SetOn(true);
        DebugLog.Write("shown " + marker);
        overlay.SetOn(false);
        DebugLog.Write("hidden " + marker);
        overlay.SetOn(true);

        // Both lines carry the marker, so this covers two rules at once: the line shown earlier
        // was dropped on turning off, and the one written while off was not picked up.
        Assert.DoesNotContain(overlay.Describe(host.Scene), l => l.Contains(marker, StringComparison.Ordinal));
    }
}
