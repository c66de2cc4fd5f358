using System.Diagnostics;
using Quillo.Engine.Text;

namespace Quillo.Bench;

/// <summary>
/// Right-to-left preparation of one name (shaping and bidi), as a top-100 row or an uncached label
/// does it: median time per call and bytes allocated per call, Persian with digits and a Latin name.
/// </summary>
public static class TextBench
{
    private const int Batches = 21;
    private const int CallsPerBatch = 20_000;

    public static void Run(TextWriter output)
    {
        const string persian = "می\u200Cخواهم گلناز ۱۳";
        const string latin = "Tarko_99";
        output.WriteLine($"rtl_fordisplay_persian_name: {MedianNanoseconds(persian):F0} ns");
        output.WriteLine($"rtl_fordisplay_persian_name_alloc: {BytesPerCall(persian):F0} B");
        output.WriteLine($"rtl_fordisplay_latin_name: {MedianNanoseconds(latin):F0} ns");
    }

    private static double MedianNanoseconds(string text)
    {
        var times = new List<double>(Batches);
        for (int b = 0; b < Batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < CallsPerBatch; i++)
            {
                _ = RtlText.ForDisplay(text);
            }
            times.Add(Stopwatch.GetElapsedTime(start).TotalNanoseconds / CallsPerBatch);
        }
        times.Sort();
        return times[Batches / 2];
    }

    private static double BytesPerCall(string text)
    {
        _ = RtlText.ForDisplay(text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < CallsPerBatch; i++)
        {
            _ = RtlText.ForDisplay(text);
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)CallsPerBatch;
    }
}
