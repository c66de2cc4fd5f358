/*
 * Checks the desktop window host from outside: real X events must reach a game as touch, tilt,
 * typed text and the back key, and a display that can't be used must be reported rather than crash
 * the run. In the window tests a probe component copies the engine's input into its properties as
 * frames tick, while the test thread drives the window and polls those properties. Escape ends
 * such a run through the probe, so waiting for exit code 0 comes after the other input. The
 * remaining tests call the display name parser and the socket probe directly.
 */
using System.Numerics;
using System.Text;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Hosting;
using Quillo.Engine.Input;

namespace Quillo.WindowTests;

public sealed partial class WindowInputTests
{
    /// <summary>Writes down what the game sees of the desktop's devices.</summary>
    private sealed partial class InputProbe : Component
    {
        public Vector2? FirstTouch { get; private set; }

        public int TouchFrames { get; private set; }

        /// <summary>
        /// Starts at 0 and only rises, so a tilt towards negative X leaves no trace here.
        /// </summary>
        public float MaxTilt { get; private set; }

        /// <summary>
        /// Overwritten on every tick, which lets the test see the tilt return to 0 after the key is
        /// let go. Tilts of 0.2, 0.6 and 0.3 leave 0.3 here and 0.6 in MaxTilt.
        /// </summary>
        public float LastTilt { get; private set; }

        public StringBuilder Typed { get; } = new();

        public int Plays { get; private set; }

        public IAudioOutput? Output { get; private set; }

        protected override void FrameTick()
        {
            var input = Engine.Input;
            // This branch needs a SoundSource on the same object. A scene without one works only
            // as long as the pointer is never pressed.
            if (input.PointerPressed)
            {
                // The touch sound goes to the sound device, or nowhere when there is none.
                Owner.GetComponent<SoundSource>()!.Play();
                Output = Engine.Audio();
                Plays++;
            }
            if (input.TouchCount > 0)
            {
                // Only the first touched frame sets the position; later frames of the same hold
                // just raise the count.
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
    public void Mouse_keys_and_typing_reach_the_game_as_phone_input_and_sound_plays_without_a_device()
    {
        var engine = new GameEngine();
        // Created outside the scene callback so that the test keeps a reference to the very
        // instance the running game updates.
        var probe = new InputProbe();
        engine.RegisterScene("probe", s =>
        {
            var o = new SceneObject("probe");
            o.AddComponent<SoundSource>().Clip = Synth.Tone("tap", 880, 0.05f);
            o.AddComponent(probe);
            s.Add(o);
        });
        engine.LoadScene("probe");
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Input probe " + Guid.NewGuid().ToString("N")[..8], enableAudio: true);
        XDoTool.Resize(app.Window, 900, 600);
        app.WaitForScreen(s => (s.Width, s.Height) == (900, 600)); // the resize has been drawn

        app.ClickLogical(new Vector2(100, 700));
        // Held until the tilt is full: a loaded machine draws fewer frames in the same half second.
        app.HoldKeyUntil("Right", () => probe.MaxTilt >= TiltRamp.FullTilt, TimeSpan.FromSeconds(10));
        // Let the tilt level out again, and the letters arrive, before the back key ends the run.
        SpinWait.SpinUntil(() => probe.LastTilt == 0f, TimeSpan.FromSeconds(5));
        app.Type("ab");
        // The result of the wait is ignored: after a timeout the run still goes on to Escape, and
        // the assertion on the typed text reports the failure.
        SpinWait.SpinUntil(() => probe.Typed.ToString() == "ab", TimeSpan.FromSeconds(5));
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
        Assert.Equal(1, probe.Plays);
        // Passes on machines with and without a sound device: either the output is available, or
        // the silent one counted exactly one play.
        Assert.True(probe.Output is { IsAvailable: true } || probe.Output is NullAudioOutput { PlayCount: 1 }, "the tap sound went to the device or was counted by the silent output");
    }

    [WindowFact]
    public void A_quick_Escape_tap_between_two_frames_still_counts_as_the_back_key()
    {
        var engine = new GameEngine();
        engine.RegisterScene("probe", s =>
        {
            var o = new SceneObject("probe");
            o.AddComponent<InputProbe>();
            s.Add(o);
        });
        engine.LoadScene("probe");
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Tap probe " + Guid.NewGuid().ToString("N")[..8]);
        app.Screenshot();

        // xdotool's own key press releases within a few milliseconds, inside one frame.
        XDoTool.Focus(app.Window);
        // XDoTool.Key would not do here, since it holds the key for 200 ms and so usually spans
        // several frames.
        XDoTool.Run("key", "--delay", "0", "Escape");

        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "wayland-0", "XWayland")]          // the bundled window library has no Wayland backend
    [InlineData(":5917", null, "':5917' does not answer")]  // Raylib would crash the process here
    [InlineData("nonsense", null, "not an X display name")]
    public void Without_a_usable_display_the_host_says_why_and_exits_non_zero_instead_of_crashing(string? display, string? wayland, string reason)
    {
        // The ':5917' case relies on nothing answering there, so a leftover socket file fails the
        // test early.
        Assert.False(File.Exists("/tmp/.X11-unix/X5917"));
        var errors = new StringWriter();
        // The lookup is replaced so that the DISPLAY of the machine running the tests has no
        // influence; names other than these two read as unset.
        var options = new WindowHostOptions
        {
            Environment = name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null },
            ErrorOutput = errors,
        };

        int code = new WindowHost(new GameEngine(), options).Run();

        Assert.Equal(WindowHost.ExitNoDisplay, code);
        Assert.Contains(reason, errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("[::1]:2", "[::1]", 2)]
    public void X_display_names_are_split_into_host_and_number(string name, string host, int number)
    {
        // The screen number after the dot is dropped, so ":99.0" gives 99. The host may itself
        // contain colons: "[::1]:2" splits at the last one and keeps its brackets.
        Assert.True(X11Socket.TryParse(name, out string h, out int n));
        Assert.Equal((host, number), (h, n));
    }

    [WindowFact]
    public void The_test_display_answers()
    {
        // Null means that the display answered; otherwise the result is the reason it can't be
        // used.
        Assert.Null(X11Socket.Problem(Environment.GetEnvironmentVariable("DISPLAY")!));
    }

    [Theory]
    [InlineData(5918, false)]
    [InlineData(5919, true)]
    public void A_server_listening_only_on_the_socket_file_or_only_on_the_abstract_name_answers_and_stays_connected_until_let_go(int number, bool abstractName)
    {
        string path = $"/tmp/.X11-unix/X{number}";
        Directory.CreateDirectory("/tmp/.X11-unix");
        // Binding to a path that already exists fails, so a file left by an earlier run has to go
        // first.
        File.Delete(path);
        using var server = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // A leading NUL character puts the name in Linux's abstract socket namespace, where no
        // file is created. Display 5918 is thus reachable only through its file and 5919 only
        // through the abstract name.
        server.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(abstractName ? "\0" + path : path));
        server.Listen(1);
        try
        {
            // The probe can run before Accept on the same thread because a listening Unix socket
            // queues the connection in its backlog.
            Assert.Null(X11Socket.Problem($":{number}", out IDisposable? connection));
            using System.Net.Sockets.Socket accepted = server.Accept();
            Assert.NotNull(connection);
            connection.Dispose();
            // The probe's end is closed only now: the server reads the end of the stream.
            Assert.Equal(0, accepted.Receive(new byte[1]));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
