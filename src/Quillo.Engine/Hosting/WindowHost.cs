using System.Diagnostics;
using System.Numerics;
using Quillo.Engine.Audio;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;
using Quillo.Engine.Platform;
using Raylib_cs;

namespace Quillo.Engine.Hosting;

/// <summary>
/// Runs the engine in a desktop window: a resizable window showing the portrait logical screen scaled
/// to fit with bars (no distortion), vsync, F11 for full screen, the desktop's devices as phone input,
/// and sound when a device exists. One engine frame per rendered frame.
/// </summary>
public sealed class WindowHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitNoDisplay = 3;
    public const int ExitCancelled = 130;


    private readonly GameEngine _engine;
    private readonly WindowHostOptions _options;
    private readonly WindowScreenshots _screenshots;
    private readonly SceneRenderer _renderer = new();
    private readonly RaylibInput _input;
    private readonly Vector2 _logical;
    private bool _fullScreen;
    private FrameSignature? _signature;
    private RaylibCanvas? _canvas;
    private ulong _shownSignature;
    private long _lastFrameStart;
    private long _lastDrawn;
    private float _frameInterval = 1f / 60f;

    // A frame that looks as the one on screen is not drawn again, but the window is still refreshed this
    // often, in case the desktop lost what it showed (a window moved over it).
    private const float RefreshSeconds = 0.5f;

    public WindowHost(GameEngine engine, WindowHostOptions? options = null)
    {
        _engine = engine;
        _options = options ?? new WindowHostOptions();
        _logical = new Vector2(_options.LogicalWidth, _options.LogicalHeight);
        _input = new RaylibInput(_options.TiltLeftKeys, _options.TiltRightKeys);
        _screenshots = new WindowScreenshots(_options.ScreenshotTriggerPath ?? _options.Environment(engine.Paths.Identity.ScreenshotTriggerVariable));
    }

    /// <summary>How many still pictures the window draws from kept textures now.</summary>
    public int KeptPictures => _canvas?.KeptPictures ?? 0;

    /// <summary>Where the logical screen sat in the window during the last frame (window coordinates).</summary>
    public Letterbox LastLetterbox { get; private set; }

    /// <summary>Whether windows here go through an X server (not on Windows or macOS, which have no DISPLAY).</summary>
    public static bool OnX11 => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();

    /// <summary>Why the environment offers no X display to open a window on, or null when there is one to try.</summary>
    public static string? DisplayProblem(Func<string, string?> environment)
    {
        bool x11 = !string.IsNullOrEmpty(environment("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
        if (!x11 && !wayland)
        {
            return "Cannot open a window: no graphical display (neither DISPLAY nor WAYLAND_DISPLAY is set).";
        }
        if (!x11)
        {
            // The bundled window library draws through X11 only; Wayland desktops provide it via XWayland.
            return "Cannot open a window: this is a Wayland session without XWayland (DISPLAY is not set); the game needs X11 or XWayland.";
        }
        return null;
    }

    /// <summary>Where the shape-by-shape twin of a screenshot saved at <paramref name="path"/> is (with <see cref="WindowHostOptions.ShapeTwins"/>).</summary>
    public static string ShapeTwinPath(string path) => WindowScreenshots.TwinPath(path);

    /// <summary>Saves the next rendered frame (the whole window) as a PNG; safe from any thread.</summary>
    public Task<bool> RequestScreenshot(string path) => _screenshots.Request(path);

    /// <summary>Opens the window and runs until the game quits, the window is closed, or <paramref name="cancel"/> fires.</summary>
    /// <param name="alongside">
    /// Work done on another thread while the window opens (loading the settings and the first scene): the
    /// window takes a while to come up, and the first frame waits for this, not for both one after the other.
    /// </param>
    public int Run(CancellationToken cancel = default, Action? alongside = null)
    {
        _engine.MakeCurrent();
        TextWriter errors = _options.ErrorOutput ?? Console.Error;
        IDisposable? probe = null;
        if (OnX11 && (DisplayProblem(_options.Environment) ?? X11Socket.Problem(_options.Environment("DISPLAY")!, out probe)) is string problem)
        {
            errors.WriteLine(problem);
            return ExitNoDisplay;
        }
        var fonts = new RaylibFontCache(_options.FontPath);
        Task? ready = alongside == null ? null : Task.Run(() =>
        {
            alongside();
            RaylibInput.MakeTables();
            RasteriseFirstAtlases(fonts);
        });
        try
        {
            return Run(cancel, errors, ready, probe, fonts);
        }
        finally
        {
            probe?.Dispose();
            // Whatever happened here, the work alongside is over before the engine goes on elsewhere.
            if (ready != null)
            {
                ((IAsyncResult)ready).AsyncWaitHandle.WaitOne();
            }
        }
    }

    private int Run(CancellationToken cancel, TextWriter errors, Task? ready, IDisposable? probe, RaylibFontCache fonts)
    {

        // While the window opens, the library's warnings say why a display or driver refused it.
        WindowLibraryLog.BeginOpening(errors, ExitNoDisplay);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (_options.VSync ? ConfigFlags.VSyncHint : 0));
        // The sound device needs no window: it opens on another thread while the window comes up.
        Task<RaylibAudioOutput?>? opening = _options.EnableAudio ? Task.Run(RaylibAudioOutput.TryOpen) : null;
        Raylib.InitWindow(_options.LogicalWidth, _options.LogicalHeight, _options.Title);
        probe?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            opening?.GetAwaiter().GetResult()?.Dispose();
            Finish(ready);
            fonts.Dispose();
            foreach (string warning in WindowLibraryLog.EndOpening())
            {
                errors.WriteLine(warning);
            }
            errors.WriteLine("Cannot open a window: the display refused it (see the messages above).");
            return ExitNoDisplay;
        }

        WindowLibraryLog.EndOpening();

        RaylibAudioOutput? audio = null;
        RaylibCanvas? canvas = null;
        var awake = new ScreenAwake();
        try
        {
            FitToMonitor();
            Raylib.SetWindowMinSize(_options.LogicalWidth / 4, _options.LogicalHeight / 4);
            // Escape is the phone's back key here, not a way out of the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            // Vsync paces the loop; where the driver ignores it, this keeps it from spinning.
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(!_options.VSync ? 0 : refresh > 0 ? refresh : 60);
            _frameInterval = !_options.VSync ? 0f : 1f / (refresh > 0 ? refresh : 60);
            Rlgl.DisableBackfaceCulling();
            ready?.GetAwaiter().GetResult();
            SetIcon(_options.Icon ?? _options.IconLater?.Invoke());

            audio = opening?.GetAwaiter().GetResult();
            if (audio != null)
            {
                audio.MasterVolume = _engine.Services.Get<IAudioOutput>()?.MasterVolume ?? 1f;
                _engine.Services.Set<IAudioOutput>(audio);
            }
            else
            {
                _engine.Audio();
            }
            _engine.Services.Set<IClipboard>(new RaylibClipboard());
            _engine.Screen.Resize(_options.LogicalWidth, _options.LogicalHeight);
            canvas = new RaylibCanvas(fonts, _logical);
            _canvas = canvas;
            _engine.Services.Set<ITextMeasurer>(canvas);
            _signature = new FrameSignature(canvas, _logical);
            _lastFrameStart = Stopwatch.GetTimestamp();

            var meter = new FrameMeter(_options.Report);
            while (!_engine.QuitRequested && !Raylib.WindowShouldClose() && !meter.Done(_options.FrameLimit))
            {
                if (cancel.IsCancellationRequested)
                {
                    return ExitCancelled;
                }
                RunFrame(canvas, awake);
                meter.FrameShown();
            }
            meter.Finish();
            return ExitOk;
        }
        catch (Exception e)
        {
            DebugLog.Error($"The game stopped on an error: {e}");
            errors.WriteLine($"The game stopped on an error: {e.Message}");
            return ExitFailed;
        }
        finally
        {
            _screenshots.FailPending();
            _engine.Services.Set<ITextMeasurer>(ApproximateTextMeasurer.Instance);
            _engine.Services.Set<IClipboard>(new MemoryClipboard());
            if (audio != null)
            {
                var silent = new NullAudioOutput { MasterVolume = audio.MasterVolume };
                _engine.Services.Set<IAudioOutput>(silent);
                audio.Dispose();
            }
            else if (opening != null)
            {
                // Stopped before the device was taken up: it is closed all the same.
                ((IAsyncResult)opening).AsyncWaitHandle.WaitOne();
                if (opening.IsCompletedSuccessfully)
                {
                    opening.Result?.Dispose();
                }
            }
            awake.Dispose();
            canvas?.ReleasePictures();
            // The atlases rasterised alongside are freed with the rest, so that work is over first.
            Finish(ready);
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Rasterises the glyphs of the atlases the first scene's text asks for, judged from drawing it once
    /// onto a survey at the logical screen's size, so the first frame only makes their textures. A guess:
    /// a window shown at another scale, or text that only comes with the first frame, makes its atlases
    /// as it draws, as every later one does.
    /// </summary>
    private void RasteriseFirstAtlases(RaylibFontCache fonts)
    {
        if (_engine.CurrentScene is not Scene scene)
        {
            return;
        }
        try
        {
            var survey = new AtlasSurvey(_logical);
            new SceneRenderer().Render(scene, survey);
            fonts.Rasterise(survey.Lines);
        }
        catch (Exception e)
        {
            // A scene not yet through its first frame may not be ready to draw; the frame makes the atlases then.
            DebugLog.Write($"Could not make the first screen's atlases ahead: {e.Message}");
        }
    }

    private static void Finish(Task? work)
    {
        if (work != null)
        {
            ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
        }
    }

    private void RunFrame(RaylibCanvas canvas, ScreenAwake awake)
    {
        // Timed here, not by the window library: frames that are not drawn do not go through it.
        long frameStart = Stopwatch.GetTimestamp();
        float dt = (float)Stopwatch.GetElapsedTime(_lastFrameStart, frameStart).TotalSeconds;
        _lastFrameStart = frameStart;
        dt = _options.FrameSeconds is float fixedStep ? fixedStep
            : dt <= 0 || !float.IsFinite(dt) ? 1f / 60f : Math.Min(dt, _options.MaxFrameSeconds);

        var box = new Letterbox(_logical, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        LastLetterbox = box;
        if (_engine.Services.Get<InputBindings>() is InputBindings bindings)
        {
            _input.Bindings = bindings;
        }
        _input.Read(_engine.Input, box, dt);
        if (_engine.Input.WasPressed(Key.F11))
        {
            _engine.Screen.FullScreen = !_engine.Screen.FullScreen;
        }
        if (_engine.Input.WasPressed(Key.F3))
        {
            // Shift+F3 adds the shapes' outlines (and shows the overlay if it was off).
            if (_engine.Input.IsDown(Key.Shift))
            {
                _engine.Overlay.ShowShapes = !_engine.Overlay.ShowShapes || !_engine.Overlay.IsOn;
                _engine.Overlay.SetOn(true);
            }
            else
            {
                _engine.Overlay.Toggle();
            }
        }
        if (_engine.Screen.FullScreen != _fullScreen)
        {
            _fullScreen = _engine.Screen.FullScreen;
            // Takes effect from the next frame; this one still draws at the old size.
            Raylib.ToggleBorderlessWindowed();
        }
        // Set before the frame so layout measures text at the scale it is drawn at.
        canvas.RenderScale = Math.Max(box.Scale, 0.01f);
        canvas.Origin = box.Offset;
        int screenWidth = Raylib.GetScreenWidth();
        canvas.PixelDensity = screenWidth > 0 ? Math.Max(1f, (float)Raylib.GetRenderWidth() / screenWidth) : 1f;
        canvas.Frame = new Rectangle(box.Offset.X, box.Offset.Y, box.Size.X, box.Size.Y);
        _engine.Frame(dt);
        AudioMixer mixer = _engine.Mixer();
        mixer.Update(dt);
        _engine.Audio().Apply(mixer);
        awake.Tick(_engine.Screen.SleepTimeout == SleepTimeout.NeverSleep, dt);

        if (!MustDraw(box))
        {
            // Nothing to show that is not on screen already: read the devices and wait for the next frame.
            Raylib.PollInputEvents();
            _engine.Input.EndFrame();
            WaitForNextFrame(frameStart);
            return;
        }
        _lastDrawn = Stopwatch.GetTimestamp();

        // Straight into the window at its scale, kept inside the logical screen by a scissor: no render
        // target to fill and copy every frame. Only the bars beside the screen are drawn outside it; the
        // scene clears its own area to the camera's background.
        Raylib.BeginDrawing();
        DrawFrame(canvas, box, shapesOnly: false);
        _screenshots.TakeDue(_options.ShapeTwins ? () => DrawShapeTwin(canvas, box) : null);
        Raylib.EndDrawing();
        _engine.Input.EndFrame();
    }

    private void DrawFrame(RaylibCanvas canvas, Letterbox box, bool shapesOnly)
    {
        bool bars = box.Offset.X >= 0.5f || box.Offset.Y >= 0.5f;
        if (bars)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        canvas.BeginFrame(shapesOnly);
        if (_engine.CurrentScene is Scene scene)
        {
            _renderer.Render(scene, canvas);
            if (_engine.Overlay.IsOn)
            {
                _engine.Overlay.Draw(scene, canvas);
            }
        }
        else
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        Rlgl.DrawRenderBatchActive();
        canvas.EndFrame();
        if (bars)
        {
            // The sky's colours are known once the scene has drawn.
            LetterboxSky.Draw(box, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), _renderer.Sky);
        }
    }

    /// <summary>The frame just drawn, drawn again shape by shape into a target of the window's size and read back.</summary>
    private Image DrawShapeTwin(RaylibCanvas canvas, Letterbox box)
    {
        RenderTexture2D target = Raylib.LoadRenderTexture(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.BeginTextureMode(target);
        try
        {
            DrawFrame(canvas, box, shapesOnly: true);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // A target's rows are stored bottom first; its alpha is what blending left there, not what a window shows.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return image;
    }

    /// <summary>
    /// Whether this frame differs from the one on screen: what the scene asks to draw, the window's size
    /// and scale, a screenshot waiting, or the periodic refresh.
    /// </summary>
    private bool MustDraw(Letterbox box)
    {
        FrameSignature signature = _signature!;
        signature.Start();
        signature.Mix(box.Offset.X);
        signature.Mix(box.Offset.Y);
        signature.Mix(box.Size.X);
        signature.Mix(box.Size.Y);
        if (_engine.CurrentScene is Scene scene)
        {
            _renderer.Render(scene, signature);
        }
        bool changed = signature.Value != _shownSignature;
        _shownSignature = signature.Value;
        return changed || _lastDrawn == 0 || _screenshots.IsDue || _engine.Overlay.IsOn
            || Stopwatch.GetElapsedTime(_lastDrawn).TotalSeconds >= RefreshSeconds;
    }

    private void WaitForNextFrame(long frameStart)
    {
        double left = _frameInterval - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        if (left > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    private static unsafe void SetIcon(IconImage? icon)
    {
        if (icon == null || icon.Rgba.Length != icon.Width * icon.Height * 4)
        {
            return;
        }
        fixed (byte* pixels = icon.Rgba)
        {
            // The window library copies the pixels.
            Raylib.SetWindowIcon(new Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int height = Raylib.GetMonitorHeight(monitor);
        if (height > 0 && _options.LogicalHeight > height * 0.9f)
        {
            float s = height * 0.85f / _options.LogicalHeight;
            Raylib.SetWindowSize((int)(_options.LogicalWidth * s), (int)(_options.LogicalHeight * s));
        }
    }
}
