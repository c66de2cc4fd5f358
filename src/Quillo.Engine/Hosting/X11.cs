using System.Runtime.InteropServices;

namespace Quillo.Engine.Hosting;

/// <summary>
/// The few libX11 calls the window host makes itself. Only after the window is open: the window
/// library initialises Xlib for threads, which must come before any other Xlib call in the process.
/// </summary>
internal static partial class X11
{
    private const string Library = "libX11.so.6";

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(Library)]
    public static partial int XResetScreenSaver(nint display);

    [LibraryImport(Library)]
    public static partial int XFlush(nint display);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(nint display);
}
