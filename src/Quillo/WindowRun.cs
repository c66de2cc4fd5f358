using System.Runtime.InteropServices;
using Quillo.Assets.Art;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Hosting;
using Quillo.Engine.Input;
using Quillo.Engine.Platform;
using Quillo.Engine.Platform.Ads;
using Quillo.Records;
using Quillo.Replays;
using Quillo.Scenes;
using Quillo.Screens;
using Quillo.Settings;
using Quillo.Wire.Replays;

namespace Quillo;

/// <summary>Plays the game in a window, opening on the start menu.</summary>
internal static class WindowRun
{
    /// <summary>
    /// Set to 1, a run's end brings the stand-in advert card (tips and the player's records, a countdown
    /// and a close button) as an advert network would; for tests of the card. Unset, there are no adverts.
    /// </summary>
    public const string StandInAdvertVariable = "QUILLO_STAND_IN_ADVERT";

    public static int Run(CommandLine line, bool verbose)
    {
        byte[]? replay = null;
        if (line.ReplayFile is string replayFile)
        {
            try
            {
                replay = File.ReadAllBytes(replayFile);
                ReplayRun.Open(replay);
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{replayFile}: {e.Message}");
                return ReplayRun.Unreadable;
            }
        }
        // The autopilot's demo is never the player's game: its runs are kept apart and sent nowhere; nor is a replay's.
        using TestDrive? drive = replay != null ? TestDrive.Scratch() : line.Autopilot != null ? new TestDrive(QuilloApp.Identity) : null;
        // Taken before anything reads the records: a second game on the same folder leaves them alone.
        using DataFolderLock claim = DataFolderLock.Take(new AppPaths(QuilloApp.Identity, drive?.DataFolder));
        if (DataFolderGate.Check(claim) is DataFolderGate.Refusal refusal)
        {
            Console.Error.WriteLine(refusal.Message);
            ShowStop(drive?.DataFolder, verbose, refusal.Title, refusal.Message);
            return refusal.ExitCode;
        }
        var engine = new GameEngine(QuilloApp.RunOptions(dataFolder: drive?.DataFolder, verbose: verbose));
        if (claim.Claim == DataFolderClaim.Unlocked)
        {
            Engine.Diagnostics.DebugLog.Error($"The data folder {claim.Folder} could not be locked ({claim.Problem}); a second game on it would not be told apart.");
        }
        WindowMeasure? measure = WindowMeasure.FromEnvironment(Environment.GetEnvironmentVariable(WindowMeasure.Variable));
        // Drawn on a thread of its own while the window opens; the window shows it once it is up.
        Task<Engine.Drawing.IconImage> icon = Task.Run(() => TarkoIcon.Render(64));
        // The tilt keys come from the settings through the input bindings the install sets up.
        var host = new WindowHost(engine, new WindowHostOptions
        {
            VSync = measure?.VSync ?? true,
            FrameLimit = measure?.Frames,
            Report = measure != null ? Console.Out : null,
            FrameSeconds = measure?.FixedStep == true ? 1f / 60f : null,
            ShapeTwins = measure?.Twins == true,
            Title = "Quillo",
            IconLater = () => icon.GetAwaiter().GetResult(),
            FontPath = Font,
        });
        // Done while the window opens: the settings, the store and the first scene need no window.
        void Prepare()
        {
            if (replay != null)
            {
                // Opened on a replay, the window is only for watching it: Back closes it.
                QuilloApp.Install(engine, TestDrive.Settings(engine.Paths, serviceIfNamed: false));
                WatchSession.Start(engine, replay, e => e.Quit());
                return;
            }
            GameSettings settings = line.Autopilot != null ? TestDrive.Settings(engine.Paths, serviceIfNamed: false) : GameSettings.Load(engine.Paths);
            if (CommandLine.SwitchedOn(Environment.GetEnvironmentVariable(StandInAdvertVariable)))
            {
                engine.Services.Set<IAdvertProvider>(new HouseAdvertProvider());
            }
            // The autopilot's window is a demo to watch: it opens on a run and plays on by itself.
            bool demo = line.Autopilot != null;
            QuilloApp.Install(engine, settings, line.Autopilot, demo);
            if (line.RecordFile != null || !demo)
            {
                engine.Services.Set(new ReplayChoices(line.RecordFile, KeepInDataFolder: !demo));
            }
            if (line.Daily is DateOnly day)
            {
                engine.Services.Set(new DailyRun(day));
            }
            engine.LoadScene(measure?.Scene ?? (demo || line.Daily != null ? SceneNames.Game : SceneNames.StartMenu));
        }
        // A closed terminal, Ctrl+C or a kill ends the game as closing its window does, so a run under
        // way is kept and the store is closed, instead of the process simply vanishing.
        using var stop = new CancellationTokenSource();
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, stop));
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, stop));
        using PosixSignalRegistration hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => Stop(c, stop));
        int code;
        try
        {
            code = host.Run(stop.Token, Prepare);
        }
        finally
        {
            // Quitting ends the scene like a switch does: the records controller closes its store.
            engine.Shutdown();
        }
        return RunsSavedOrAsked(engine, drive?.DataFolder, verbose, code);
    }

    /// <summary>
    /// Runs that reached neither the store nor the file beside it are not dropped silently: the terminal gets a
    /// line, and a window offers Retry or Quit anyway (not after a signal, where nobody is there to answer).
    /// </summary>
    private static int RunsSavedOrAsked(GameEngine engine, string? dataFolder, bool verbose, int code)
    {
        RecordsSession records = RecordsSession.Of(engine);
        if (!records.HasUnsavedRuns || records.TrySaveHeldRuns(engine.Paths))
        {
            return code;
        }
        string message = records.UnsavedRunsMessage(engine.Paths, retry: code != WindowHost.ExitCancelled);
        Console.Error.WriteLine(message);
        if (code != WindowHost.ExitCancelled)
        {
            ShowStop(dataFolder, verbose, "Runs not saved", message, () => records.TrySaveHeldRuns(engine.Paths),
                "Still nothing could be written. Quit anyway loses these runs.");
        }
        if (records.HasUnsavedRuns)
        {
            return DataFolderGate.ExitRunsNotSaved;
        }
        Console.Error.WriteLine("The runs were saved.");
        return code;
    }

    private static string Font => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");

    /// <summary>
    /// A window with one message and its buttons (<see cref="StopScreen"/>), for a game that must stop: it writes
    /// nothing into the data folder, which may be the very thing that is wrong.
    /// </summary>
    /// <returns>The window host's exit code.</returns>
    internal static int ShowStop(string? dataFolder, bool verbose, string title, string message, Func<bool>? retry = null, string? tell = null)
    {
        var engine = new GameEngine(QuilloApp.RunOptions(dataFolder: dataFolder, verbose: verbose, writeLogFile: false));
        // Its own title, so the taskbar says why, and it is told apart from a game already running.
        var host = new WindowHost(engine, new WindowHostOptions { Title = "Quillo: " + title, FontPath = Font, EnableAudio = false });
        using var stop = new CancellationTokenSource();
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, stop));
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, stop));
        try
        {
            return host.Run(stop.Token, () =>
            {
                StopScreen.Register(engine, title, message, retry, tell);
                engine.LoadScene(StopScreen.SceneName);
            });
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>The signal only asks: the window's loop ends at its next frame and the app closes as usual.</summary>
    private static void Stop(PosixSignalContext signal, CancellationTokenSource stop)
    {
        signal.Cancel = true;
        stop.Cancel();
    }
}
