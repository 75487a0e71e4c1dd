/*
 * Times how long storing a save text holds up the calling thread, once per SQLite synchronous
 * mode. Run builds 64 texts and passes the same array to Measure for both modes, so the two result
 * lines rest on equal work. Measure opens a store in a fresh temp folder, warms it up, checkpoints
 * it, then times each SetString by itself and the checkpoints between them separately. The folder
 * is deleted after the store has been disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gravelworks.Platform.Store;

namespace Gravelworks.Bench;

/// <summary>
/// The cost on the main thread of one save of the game: SetString of the save text, as on
/// every coin pickup. Measured for the synchronous mode the store uses and for FULL, with a
/// scene load (the checkpoint that folds the log into the file, timed apart) every 500 sets.
/// </summary>
internal static class StoreBench
{
    private const int WarmUp = 500;
    private const int Sets = 5000;
    private const int SetsPerLevel = 500;

    public static void Run(TextWriter output)
    {
        // The coin count differs from one text to the next, so consecutive sets store different
        // values, even where the index wraps from 63 to 0.
        string[] saves = Enumerable.Range(0, 64).Select(SaveText).ToArray();
        output.WriteLine(
            $"store: SetString of a {saves[0].Length}-char save text, {Sets} sets after {WarmUp} warm-up, on the calling thread"
            + " (the first open includes loading SQLite)");
        Measure(output, StoreSync.Normal, "synchronous=NORMAL (used)", saves);
        Measure(output, StoreSync.Full, "synchronous=FULL (compare)", saves);
    }

    private static void Measure(TextWriter output, StoreSync sync, string label, string[] saves)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gravelworks-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            long openStart = Stopwatch.GetTimestamp();
            using (SqliteKeyValueStore store = SqliteKeyValueStore.Open(folder, sync))
            {
                double openMicroseconds = Stopwatch.GetElapsedTime(openStart).TotalMicroseconds;
                for (int i = 0; i < WarmUp; i++)
                {
                    store.SetString("Gravelworks1234569", saves[i % saves.Length]);
                }

                var samples = new double[Sets];
                var checkpoints = new List<double>();
                // Folds the warm-up's writes into the file first, so the first timed level does
                // not start with them in the log.
                store.Checkpoint();
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < Sets; i++)
                {
                    // A level's worth of saves, then a scene load, which folds the log (not a frame).
                    if (i > 0 && i % SetsPerLevel == 0)
                    {
                        // Reached at i = 500, 1000 and so on up to 4500: nine checkpoints, none of
                        // them inside a SetString sample.
                        long load = Stopwatch.GetTimestamp();
                        store.Checkpoint();
                        checkpoints.Add(Stopwatch.GetElapsedTime(load).TotalMilliseconds);
                    }

                    long start = Stopwatch.GetTimestamp();
                    store.SetString("Gravelworks1234569", saves[i % saves.Length]);
                    samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                }

                // Spans the whole loop, checkpoints included; the division by Sets below drops the
                // fraction.
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                Array.Sort(samples);
                double median = samples[Sets / 2];
                // Nearest rank: ceil(5000 × 0.99) − 1 = 4949, which leaves 50 sorted samples after
                // it.
                double p99 = samples[(int)Math.Ceiling(Sets * 0.99) - 1];
                double worst = samples[^1];
                int overMillisecond = samples.Count(s => s > 1000);
                int overFour = samples.Count(s => s > 4000);
                checkpoints.Sort();
                output.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"  {label,-28} median {median,8:F1} us  p99 {p99,8:F1} us  worst {worst,9:F1} us  "
                    + $"mean {samples.Average(),8:F1} us  over 1 ms: {overMillisecond,3}  "
                    + $"over 4 ms: {overFour,3}  {allocated / Sets} B/set  open {openMicroseconds / 1000:F1} ms  "
                    + $"scene-load checkpoint every {SetsPerLevel} sets: median {checkpoints[checkpoints.Count / 2]:F1} ms, worst {checkpoints[^1]:F1} ms"));
            }
        }
        finally
        {
            // The check covers an Open that failed before making the folder. The using block has
            // ended by now, so the store no longer holds its files.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>A save text as the game writes it: wallet, levels and twelve machines.</summary>
    private static string SaveText(int variant)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{{\"Coins\":{735 + variant},\"LevelsUnlocked\":9,\"Machines\":[");
        for (int machine = 0; machine < 12; machine++)
        {
            // Machine 0 stays at 40; the others vary from 94 to 100. Variant 3, machine 5 gives 8
            // % 7 = 1, so 99.
            int petrol = machine == 0 ? 40 : 100 - ((variant + machine) % 7);
            text.Append(machine == 0 ? "" : ",");
            text.Append(CultureInfo.InvariantCulture, $"{{\"Petrol\":{petrol},\"Servicing\":100}}");
        }

        return text.Append("]}").ToString();
    }
}
