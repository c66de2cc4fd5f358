using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillo.WindowTests;

/// <summary>
/// Puts a few Persian letters on spare keys of the virtual display's keymap. xdotool types a letter
/// that no key carries by remapping a key for each stroke, and a window that reads the event after
/// the mapping went back sees a wrong letter, or none; letters already on keys type reliably. xdotool
/// looks a letter up by its Unicode keysym (U0633), so the keys carry those and not the older Arabic_*
/// names, which it would not find.
/// </summary>
internal static class PersianKeys
{
    private static readonly (string Key, string Keysym)[] Spare =
    [
        ("<FK20>", "U0633"),
        ("<FK21>", "U0627"),
        ("<FK22>", "U0631"),
    ];

    /// <summary>Letters this puts on keys.</summary>
    public const string Letters = "سار";

    public static void Install()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("No display.");
        string file = Path.Combine(Path.GetTempPath(), $"quillo-keymap-{Environment.ProcessId}.xkb");
        try
        {
            Run("xkbcomp", "-w", "0", display, file);
            string map = File.ReadAllText(file);
            foreach ((string key, string keysym) in Spare)
            {
                var entry = new Regex("key " + Regex.Escape(key) + @" \{[^}]*\};");
                // A keymap without the spare key would leave xdotool remapping again, unnoticed.
                if (!entry.IsMatch(map))
                {
                    throw new InvalidOperationException($"The display's keymap has no key {key} to put {keysym} on.");
                }
                map = entry.Replace(map, $"key {key} {{ [ {keysym} ] }};");
            }
            File.WriteAllText(file, map);
            Run("xkbcomp", "-w", "0", file, display);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
        string errors = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {errors}");
        }
    }
}
