using System.Globalization;
using System.Text;
using Quillo.Engine.Storage;
using Quillo.Records;

namespace Quillo.StoreCrashChild;

/// <summary>
/// Usage: Quillo.StoreCrashChild &lt;store file&gt; &lt;first score&gt;.
/// Adds scores first, first+1, … one write each, and prints each score on its own line once its write has returned.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var configuration = new StoreConfiguration { FilePath = args[0], SchemaVersion = RecordSchema.Version };
        int score = int.Parse(args[1], CultureInfo.InvariantCulture);
        using RecordStore store = RecordStore.Open(configuration, RecordSchema.Types);
        using Stream output = Console.OpenStandardOutput();
        while (true)
        {
            var record = new UserScore { Score = score, Date = DateTimeOffset.Now, playerProfileId = "crash" };
            store.Write(() => store.Add(record));
            // One write call per line, so a kill never leaves half an acknowledgement in the pipe.
            output.Write(Encoding.ASCII.GetBytes(score.ToString(CultureInfo.InvariantCulture) + "\n"));
            output.Flush();
            score++;
        }
    }
}
