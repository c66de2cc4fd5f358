using System.Runtime.InteropServices;

namespace Quillo.Engine.Platform;

/// <summary>
/// A Windows window program gets no console: started from a command prompt, what it prints would be
/// lost. Attached to the console of the process that started it (when there is one and output is not
/// already going somewhere, such as a file or a pipe), it prints there.
/// </summary>
public static partial class ParentConsole
{
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const int StdOutput = -11, StdError = -12;

    /// <summary>Whether the process now prints to its parent's console (always false off Windows).</summary>
    public static bool Attach()
    {
        if (!OperatingSystem.IsWindows() || HasHandle(StdOutput) || HasHandle(StdError))
        {
            return false;
        }
        return AttachConsole(AttachParentProcess) != 0;
    }

    private static bool HasHandle(int which)
    {
        nint handle = GetStdHandle(which);
        return handle != 0 && handle != -1;
    }

    [LibraryImport("kernel32.dll")]
    private static partial int AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
