using Quillo.Engine.Diagnostics;
using Raylib_cs;

namespace Quillo.Engine.Hosting;

/// <summary>
/// Screenshots of the window, asked for from any thread or by a trigger file, taken on the render
/// thread while the frame is still in the framebuffer.
/// </summary>
internal sealed class WindowScreenshots(string? triggerPath)
{
    private readonly object _gate = new();
    private readonly List<(string Path, TaskCompletionSource<bool> Done)> _requests = [];

    public Task<bool> Request(string path)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _requests.Add((path, done));
        }
        return done.Task;
    }

    /// <summary>Whether a screenshot waits for the next drawn frame.</summary>
    public bool IsDue
    {
        get
        {
            lock (_gate)
            {
                if (_requests.Count > 0)
                {
                    return true;
                }
            }
            return triggerPath != null && File.Exists(triggerPath);
        }
    }

    /// <summary>
    /// Between drawing the frame and EndDrawing: saves what was asked for. With <paramref name="drawTwin"/>,
    /// the same frame drawn again another way is saved beside each screenshot first (at
    /// <see cref="TwinPath"/>), so whoever waits for the screenshot finds its twin there too.
    /// </summary>
    public void TakeDue(Func<Image>? drawTwin = null)
    {
        List<(string Path, TaskCompletionSource<bool> Done)>? due = null;
        lock (_gate)
        {
            if (_requests.Count > 0)
            {
                due = [.. _requests];
                _requests.Clear();
            }
        }
        string? triggered = triggerPath != null && File.Exists(triggerPath) ? TakeTrigger(triggerPath) : null;
        if (due == null && triggered == null)
        {
            return;
        }
        // What has been drawn so far must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        Image? twin = drawTwin?.Invoke();
        try
        {
            if (triggered != null)
            {
                SaveWithTwin(image, twin, triggered);
            }
            foreach ((string path, TaskCompletionSource<bool> done) in due ?? [])
            {
                done.TrySetResult(SaveWithTwin(image, twin, path));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (twin is Image drawn)
            {
                Raylib.UnloadImage(drawn);
            }
        }
    }

    /// <summary>Where the twin of a screenshot saved at <paramref name="path"/> goes: "shot.png" to "shot.shapes.png".</summary>
    public static string TwinPath(string path) => Path.ChangeExtension(path, ".shapes.png");

    /// <summary>The window is gone: whoever still waits hears that no screenshot comes.</summary>
    public void FailPending()
    {
        lock (_gate)
        {
            foreach ((_, TaskCompletionSource<bool> done) in _requests)
            {
                done.TrySetResult(false);
            }
            _requests.Clear();
        }
    }

    /// <summary>
    /// Reads and removes the trigger before the screenshot is saved: whoever waits for the file may write
    /// the next trigger the moment it appears, and that one must not be removed with this one.
    /// </summary>
    private static string TakeTrigger(string trigger)
    {
        string target = File.ReadAllText(trigger).Trim();
        File.Delete(trigger);
        return target.Length > 0 ? target : trigger + ".png";
    }

    private static bool SaveWithTwin(Image image, Image? twin, string path) =>
        (twin is not Image drawn || Save(drawn, TwinPath(path))) && Save(image, path);

    /// <summary>Writes next to the target and renames, so a reader never sees half a file.</summary>
    private static bool Save(Image image, string path)
    {
        string temp = path + ".part.png";
        if (!Raylib.ExportImage(image, temp))
        {
            DebugLog.Error($"Could not save a screenshot to '{path}'.");
            return false;
        }
        File.Move(temp, path, overwrite: true);
        return true;
    }
}
