using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Quillo.Engine.Diagnostics;

/// <summary>
/// The category of a debug line, told by the folder of the source file that wrote it (the debug log's
/// callers name no category): the engine's own files are "engine"; an app's files go by its rules, the
/// first whose folder is in the file's path, or else its own default.
/// </summary>
public sealed class LogCategories
{
    public const string Engine = "engine";

    private static readonly string EngineFolder = SourceFolderOf();

    private readonly (string Folder, string Category)[] _rules;
    private readonly string _otherwise;
    private readonly ConcurrentDictionary<string, string> _known = new(StringComparer.Ordinal);
    private readonly Func<string, string> _find;

    /// <param name="otherwise">The category of an app's file that no rule names.</param>
    /// <param name="rules">Folder names (a path segment of the source file) and their categories, first match wins.</param>
    public LogCategories(string otherwise, params (string Folder, string Category)[] rules)
    {
        _otherwise = otherwise;
        _rules = [.. rules.Select(r => ("/" + r.Folder.Trim('/') + "/", r.Category))];
        _find = Find;
    }

    /// <summary>For an engine that runs no app of its own: every line is the engine's.</summary>
    public static LogCategories EngineOnly { get; } = new(Engine);

    /// <summary>The category of a line written from <paramref name="sourceFile"/> (a caller's file path).</summary>
    public string Of(string sourceFile) => _known.TryGetValue(sourceFile, out string? known) ? known : _known.GetOrAdd(sourceFile, _find);

    private string Find(string sourceFile)
    {
        string path = sourceFile.Replace('\\', '/');
        if (path.StartsWith(EngineFolder, StringComparison.Ordinal))
        {
            return Engine;
        }
        foreach ((string folder, string category) in _rules)
        {
            if (path.Contains(folder, StringComparison.Ordinal))
            {
                return category;
            }
        }
        return _otherwise;
    }

    // The engine project's folder, from this file's own path (…/Quillo.Engine/Diagnostics/LogCategories.cs).
    private static string SourceFolderOf([CallerFilePath] string thisFile = "")
    {
        string path = thisFile.Replace('\\', '/');
        string diagnostics = path[..(path.LastIndexOf('/') + 1)];
        return diagnostics[..(diagnostics.TrimEnd('/').LastIndexOf('/') + 1)];
    }
}
