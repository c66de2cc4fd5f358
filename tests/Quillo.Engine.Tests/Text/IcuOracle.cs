/*
 * Calls the system's ICU library through function pointers, to give the text tests an independent
 * answer to compare with. TryLoad returns null where that library is missing, and IcuFact uses
 * this to skip its tests. ForDisplay makes two passes, shaping and then reordering, each through
 * Run, which pins the buffers and turns the output into a string.
 */
using System.Runtime.InteropServices;

namespace Quillo.Engine.Tests.Text;

/// <summary>
/// The system's ICU (when installed) as a reference: Arabic letter shaping followed by the bidi
/// algorithm with mirroring and bidi controls removed.
/// </summary>
internal sealed class IcuOracle
{
    private const uint LettersShape = 8;
    private const ushort DoMirroring = 2;
    private const ushort RemoveBidiControls = 8;
    /// <summary>
    /// Not a level but a request: ICU takes the direction from the first strong letter, and left to
    /// right if there is none.
    /// </summary>
    private const byte DefaultLtr = 0xFE;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShapeArabic(IntPtr source, int length, IntPtr dest, int destSize, uint options, ref int error);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr BidiOpen();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void BidiClose(IntPtr bidi);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void BidiSetPara(IntPtr bidi, IntPtr text, int length, byte level, IntPtr levels, ref int error);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int BidiWriteReordered(IntPtr bidi, IntPtr dest, int destSize, ushort options, ref int error);

    private readonly ShapeArabic _shape;
    private readonly BidiOpen _open;
    private readonly BidiClose _close;
    private readonly BidiSetPara _setPara;
    private readonly BidiWriteReordered _write;

    private IcuOracle(IntPtr library)
    {
        // ICU puts its major version in the exported names, so the 72 here and in the library name
        // must change together.
        _shape = Get<ShapeArabic>(library, "u_shapeArabic_72");
        _open = Get<BidiOpen>(library, "ubidi_open_72");
        _close = Get<BidiClose>(library, "ubidi_close_72");
        _setPara = Get<BidiSetPara>(library, "ubidi_setPara_72");
        _write = Get<BidiWriteReordered>(library, "ubidi_writeReordered_72");
    }

    public static IcuOracle? TryLoad()
    {
        // Probes a single export; if another were missing, the constructor would throw instead of
        // giving null.
        if (!NativeLibrary.TryLoad("libicuuc.so.72", out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "u_shapeArabic_72", out _))
        {
            return null;
        }
        return new IcuOracle(library);
    }

    public string ForDisplay(string text)
    {
        // Shaping comes first because the form of a letter depends on its neighbours in typing
        // order, which reordering changes.
        string shaped = Run(text, (src, len, dst, size) =>
        {
            int error = 0;
            int written = _shape(src, len, dst, size, LettersShape, ref error);
            Check(error);
            return written;
        });
        IntPtr bidi = _open();
        try
        {
            return Run(shaped, (src, len, dst, size) =>
            {
                int error = 0;
                // ICU keeps a pointer to this text instead of copying it. Both calls therefore sit
                // in one Run, while the source is still pinned.
                _setPara(bidi, src, len, DefaultLtr, IntPtr.Zero, ref error);
                // Checked before going on, since ICU functions do nothing when handed an error
                // that is already set.
                Check(error);
                int written = _write(bidi, dst, size, DoMirroring | RemoveBidiControls, ref error);
                Check(error);
                return written;
            });
        }
        finally
        {
            _close(bidi);
        }
    }

    private static string Run(string input, Func<IntPtr, int, IntPtr, int, int> call)
    {
        char[] source = input.ToCharArray();
        // Twelve characters get room for 32. If the output were still too long, ICU would report
        // an error and Check would throw.
        char[] dest = new char[(input.Length * 2) + 8];
        // The garbage collector must not move the arrays while native code holds their addresses;
        // the finally block releases them even when the call throws.
        GCHandle s = GCHandle.Alloc(source, GCHandleType.Pinned);
        GCHandle d = GCHandle.Alloc(dest, GCHandleType.Pinned);
        try
        {
            int written = call(s.AddrOfPinnedObject(), source.Length, d.AddrOfPinnedObject(), dest.Length);
            return new string(dest, 0, written);
        }
        finally
        {
            s.Free();
            d.Free();
        }
    }

    private static void Check(int error)
    {
        // ICU reports warnings as negative codes and failures as positive ones.
        if (error > 0)
        {
            throw new InvalidOperationException($"ICU error {error}");
        }
    }

    private static T Get<T>(IntPtr library, string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(library, name));
}

/// <summary>A fact that is skipped where the system has no ICU to compare against.</summary>
internal sealed class IcuFactAttribute : FactAttribute
{
    public IcuFactAttribute()
    {
        // Runs when the attribute is created, so the test is reported as skipped and its body
        // never meets a null oracle.
        if (IcuOracle.TryLoad() == null)
        {
            Skip = "the system ICU (libicuuc.so.72) is not installed";
        }
    }
}
