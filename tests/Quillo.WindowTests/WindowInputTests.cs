using System.Numerics;
using System.Text;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Hosting;

namespace Quillo.WindowTests;

public sealed class WindowInputTests
{
    /// <summary>Writes down what the game sees of the desktop's devices.</summary>
    private sealed class InputProbe : Component
    {
        public Vector2? FirstTouch { get; private set; }

        public int TouchFrames { get; private set; }

        public float MaxTilt { get; private set; }

        public float LastTilt { get; private set; }

        public StringBuilder Typed { get; } = new();

        protected override void FrameTick()
        {
            var input = Engine.Input;
            if (input.TouchCount > 0)
            {
                FirstTouch ??= input.TouchPosition;
                TouchFrames++;
            }
            MaxTilt = Math.Max(MaxTilt, input.AccelerationX);
            LastTilt = input.AccelerationX;
            foreach (char c in input.Typed)
            {
                Typed.Append(c);
            }
            if (input.BackKeyReleased)
            {
                Engine.Quit();
            }
        }
    }

    [WindowFact]
    public void Mouse_keys_and_typing_reach_the_game_as_phone_input()
    {
        DebugLog.EchoToStandardError = false;
        DebugLog.WriteToFile = false;
        var engine = new GameEngine();
        var probe = new InputProbe();
        engine.RegisterScene("probe", s =>
        {
            var o = new SceneObject("probe");
            o.AddComponent(probe);
            s.Add(o);
        });
        engine.LoadScene("probe");
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Input probe " + Guid.NewGuid().ToString("N")[..8]);
        XDoTool.Resize(app.Window, 900, 600);
        Thread.Sleep(300);
        app.Screenshot(); // the resize has been drawn

        app.ClickLogical(new Vector2(100, 700));
        app.HoldKey("Right", TimeSpan.FromMilliseconds(500));
        Thread.Sleep(300); // let the tilt level out again
        app.Type("ab");
        Thread.Sleep(200);
        app.Key("Escape");

        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.NotNull(probe.FirstTouch);
        Vector2 touch = probe.FirstTouch.Value;
        // Logical (100, 700) from the top is (100, 100) from the bottom; a window pixel is 1.33 logical pixels here.
        Assert.True(Vector2.Distance(new Vector2(100, 100), touch) < 2.5f, $"touch at {touch}");
        Assert.True(probe.TouchFrames >= 2, "the held button is a touch over several frames");
        Assert.Equal(0.6f, probe.MaxTilt, 3);
        Assert.Equal(0f, probe.LastTilt);
        Assert.Equal("ab", probe.Typed.ToString());
    }

    [Fact]
    public void Without_a_display_the_host_says_why_and_exits_non_zero_without_opening_anything()
    {
        var errors = new StringWriter();
        var host = new WindowHost(new GameEngine(), new WindowHostOptions { Environment = _ => null, ErrorOutput = errors });

        int code = host.Run();

        Assert.Equal(WindowHost.ExitNoDisplay, code);
        Assert.Contains("DISPLAY", errors.ToString(), StringComparison.Ordinal);
        Assert.Null(WindowHost.DisplayProblem(name => name == "WAYLAND_DISPLAY" ? "wayland-0" : null));
        Assert.Null(WindowHost.DisplayProblem(name => name == "DISPLAY" ? ":0" : ""));
    }
}
