using Cellblock.Platform;

namespace Cellblock.StoreProbe;

/// <summary>
/// Usage: Cellblock.StoreProbe STORE_FILE [MAX_WRITES] [--batch N]. Writes key "k{i}" = i for i = 0, 1, 2 ... and
/// prints i on its own line after each write has returned (so after it is committed). With --batch N, step i instead
/// writes "b0" .. "b{N-1}" = i in one batch and prints i once the batch has committed. Meant to be killed part-way.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Cellblock.StoreProbe STORE_FILE [MAX_WRITES] [--batch N]");
            return 2;
        }
        int max = args.Length > 1 && int.TryParse(args[1], out int m) ? m : 100_000;
        int batch = 0;
        int at = Array.IndexOf(args, "--batch");
        if (at >= 0 && at + 1 < args.Length && !int.TryParse(args[at + 1], out batch)) batch = 0; // a bad count: no batching

        Log.EchoToConsole = false;
        var store = SqlitePreferenceStore.Open(args[0], out var outcome, out _);
        if (store is not SqlitePreferenceStore)
        {
            Console.Error.WriteLine("probe: no file store (" + outcome + ")");
            return 1;
        }
        var stdout = Console.Out;
        stdout.WriteLine("ready");
        stdout.Flush();
        for (int i = 0; i < max; i++)
        {
            if (batch > 0)
            {
                store.BeginBatch();
                for (int j = 0; j < batch; j++) store.SetInt("b" + j, i);
                store.EndBatch(true);
            }
            else store.SetInt("k" + i, i);
            stdout.WriteLine(i);
            stdout.Flush();
        }
        store.Dispose();
        return 0;
    }
}
