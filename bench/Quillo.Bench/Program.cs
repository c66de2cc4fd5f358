using System.Reflection;

namespace Quillo.Bench;

/// <summary>
/// Runs every bench section (a static class named *Bench with a public static Run(TextWriter)),
/// or only those named on the command line (e.g. "Physics Records"). Each figure is one line
/// "name: value unit" so runs can be compared across versions.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == BareWindow.Argument)
        {
            // The window section's yardstick, started as a process of its own.
            string measure = args.Length > 1 ? args[1] : "";
            int frames = measure.Split(';').Select(p => p.Split('=')).Where(p => p[0] == "frames" && p.Length == 2).Select(p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault(2);
            return BareWindow.Run(frames, vsync: !measure.Contains("vsync=off", StringComparison.Ordinal));
        }
        // Not a section of "all": it measures published builds, which scripts/package.sh --bench makes.
        if (args.Length > 0 && args[0] == "FirstFrame")
        {
            return FirstFrameOfBuilds.Run(args[1..], Console.Out);
        }
        var sections = typeof(Program).Assembly.GetTypes()
            .Where(t => t.Name.EndsWith("Bench", StringComparison.Ordinal) && t.IsClass && t.IsAbstract && t.IsSealed)
            .Select(t => (Type: t, Run: t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(TextWriter)])))
            .Where(s => s.Run != null)
            .OrderBy(s => s.Type.Name, StringComparer.Ordinal)
            .ToList();
        var wanted = new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
        int ran = 0;
        foreach ((Type type, MethodInfo? run) in sections)
        {
            string name = type.Name[..^"Bench".Length];
            if (wanted.Count > 0 && !wanted.Contains(name))
            {
                continue;
            }
            run!.Invoke(null, [Console.Out]);
            ran++;
        }
        if (ran == 0)
        {
            Console.Error.WriteLine($"No bench section matched. Sections: {string.Join(", ", sections.Select(s => s.Type.Name[..^5]))}");
            return 2;
        }
        return 0;
    }
}
