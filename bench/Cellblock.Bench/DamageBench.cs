/*
 * Two console benches for SqlitePreferenceStore: one damages database files and counts the rows
 * the store loses, the other watches the write-ahead log grow over many saves. In the first,
 * threads of the parent claim blocks of variant numbers and hand each block to a child process.
 * There Bases builds the intact files, Damage spoils a copy, Shell reads the reference rows, and
 * Worker compares them with what the store shows and leaves on disk. Each Result goes back as one
 * line of text, and Report adds them up. The random choices for a variant come from the seed and
 * its number, so one can be run again alone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cellblock.Platform;
using Microsoft.Data.Sqlite;

namespace Cellblock.Bench;

/// <summary>
/// Damaged progress files against the store: <c>damage [--variants N] [--workers W] [--seed S] [--keep DIR] [--only I]</c>.
/// Each variant is a real store file (some with a live write-ahead log, a large one, one with upper-case schema names,
/// an older rowid layout) damaged one way: bit flips anywhere, truncation, zeroed or noisy pages, garbage logs and
/// journals, foreign and case-changed schemas, a scrambled header. The reference is what the <c>sqlite3</c> shell
/// reads from a copy (<c>SELECT ... FROM prefs</c> in key order, then in reverse; the built-in SQLite when there is no
/// shell). The store then starts on another copy; a variant is kept when every row of the reference is still in the
/// store's view and in the file on disk after the store closes, and a second start opens the file as it is.
/// Workers are child processes, so a crash or a hang is counted, not fatal.
/// </summary>
internal static class DamageBench
{
    /// <summary>
    /// Applies to the wait for one line of output. A new worker's first wait also has to cover its
    /// start and the building of the base files.
    /// </summary>
    private const int VariantTimeoutMs = 30_000;

    /// <summary>
    /// Returns 2 for a bad option and 0 otherwise. Lost rows and crashes do not change the exit
    /// code; they show in the printed report.
    /// </summary>
    public static int Run(string[] args)
    {
        // The default is a third of the cores, held between 1 and 6: 16 cores give 5 workers, and
        // 2 cores give 0, raised to 1.
        int variants = 10_000, workers = Math.Clamp(Environment.ProcessorCount / 3, 1, 6), seed = 1;
        string? keep = null;
        int only = -1;
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            bool hasValue = i + 1 < args.Length;
            // An option counts as accepted only when its whole condition holds; a missing,
            // unreadable or out-of-range value falls through to the error. The name is kept in a
            // before i moves on, so the message shows the option and not its value.
            if (a == "--variants" && hasValue && int.TryParse(args[++i], out variants) && variants > 0) continue;
            if (a == "--workers" && hasValue && int.TryParse(args[++i], out workers) && workers > 0) continue;
            if (a == "--seed" && hasValue && int.TryParse(args[++i], out seed)) continue;
            if (a == "--keep" && hasValue) { keep = args[++i]; continue; }
            if (a == "--only" && hasValue && int.TryParse(args[++i], out only) && only >= 0) continue;
            Console.Error.WriteLine($"Cellblock.Bench damage: unknown or malformed option '{a}'");
            return 2;
        }
        // A single variant runs in this process without a child, so a crash ends the command
        // itself and a debugger can be attached directly.
        if (only >= 0) return Worker.RunOne(seed, only, keep);

        Console.WriteLine($"damage: {variants} variants, {workers} workers, seed {seed}, reference: " +
                          (Shell.Available ? "the sqlite3 shell" : "the built-in SQLite (no sqlite3 shell on the path)"));
        // Shared by all threads without a lock: the claimed ranges do not overlap, so each slot
        // belongs to one thread, and the joins below make the writes visible to Report.
        var results = new Result[variants];
        int next = 0;
        var sw = Stopwatch.StartNew();
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            var t = new Thread(() =>
            {
                while (true)
                {
                    // Interlocked.Add returns the new total, so taking 50 off gives the start of
                    // this thread's block. With 120 variants the blocks start at 0, 50 and 100,
                    // the last cut to 20; a claim of 150 ends the thread.
                    int start = Interlocked.Add(ref next, 50) - 50;
                    if (start >= variants) return;
                    RunRange(seed, start, Math.Min(variants, start + 50), results);
                }
            })
            { IsBackground = true };
            t.Start();
            threads.Add(t);
        }
        foreach (var t in threads) t.Join();
        Report(results, sw.Elapsed);
        return 0;
    }

    /// <summary>Run variants [from, to) in one worker process, restarting it after a crash or a hang.</summary>
    private static void RunRange(int seed, int from, int to, Result[] results)
    {
        // The next number without a result. A crash or hang is charged to it and it moves on by
        // one, so the next process starts behind the variant that broke the last one and the loop
        // cannot stall.
        int at = from;
        while (at < to)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // When the program runs under the dotnet host, the process path is the host, which
            // needs the assembly as its first argument; a native launcher does not.
            if (Environment.ProcessPath is null || Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
                psi.ArgumentList.Add(typeof(DamageBench).Assembly.Location);
            foreach (var a in new[] { "damage-worker", seed.ToString(CultureInfo.InvariantCulture), at.ToString(CultureInfo.InvariantCulture), to.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Error output is thrown away, but it must be read: a child that fills the pipe would
            // block and be counted as a hang.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            while (at < to)
            {
                var line = p.StandardOutput.ReadLineAsync();
                // The asynchronous read exists so that the wait can be limited; a plain ReadLine
                // would block for as long as the child hangs.
                if (!line.Wait(VariantTimeoutMs))
                {
                    try { p.Kill(true); } catch { /* gone */ }
                    results[at] = Result.Failed(at, "hang");
                    at++;
                    break;
                }
                // A null line means the output ended while results were still due, so the child
                // died on this variant. WaitForExit has to come first, as ExitCode throws while
                // the process runs.
                if (line.Result is null)
                {
                    p.WaitForExit();
                    results[at] = Result.Failed(at, "crash (exit " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + ")");
                    at++;
                    break;
                }
                var r = Result.Parse(line.Result);
                // Other text on the child's output is skipped. It leaves the position as it is and
                // starts a fresh wait.
                if (r == null) continue;
                results[r.Index] = r;
                at = r.Index + 1;
            }
            // a worker that finished its range removes its scratch folder on the way out
            if (!p.WaitForExit(10_000)) { try { p.Kill(true); } catch { /* gone */ } }
        }
    }

    private static void Report(Result[] results, TimeSpan took)
    {
        var byKind = results.Where(r => r != null).GroupBy(r => r.Kind).OrderBy(g => g.Key, StringComparer.Ordinal);
        Console.WriteLine($"{"damage kind",-18} {"variants",8} {"with rows",9} {"kept all",8} {"lost",5} {"crash",5} {"hang",5} {"unusable",8} {"2nd start",9} {"stray",5} {"copy",5}");
        void Line(string name, IEnumerable<Result> rs)
        {
            var l = rs.ToList();
            // A crashed or hung variant also has Kept false, so the lost column asks for no
            // Failure as well; otherwise such a variant would be counted in two columns.
            Console.WriteLine($"{name,-18} {l.Count,8} {l.Count(r => r.RefRows > 0),9} {l.Count(r => r.Kept),8} {l.Count(r => !r.Kept && r.Failure == null),5} " +
                              $"{l.Count(r => r.Failure?.StartsWith("crash", StringComparison.Ordinal) == true),5} {l.Count(r => r.Failure == "hang"),5} " +
                              $"{l.Count(r => r.Unusable),8} {l.Count(r => r.SecondStartBad),9} {l.Count(r => r.Stray),5} {l.Count(r => r.CopyChanged),5}");
        }
        foreach (var g in byKind) Line(g.Key, g);
        Line("all", results.Where(r => r != null));
        // Failures are left out because the parent made their results itself and never learned an
        // outcome.
        var outcomes = results.Where(r => r != null && r.Failure == null).GroupBy(r => r.Outcome).OrderBy(g => g.Key, StringComparer.Ordinal);
        Console.WriteLine("outcomes: " + string.Join(", ", outcomes.Select(g => g.Key + " " + g.Count().ToString(CultureInfo.InvariantCulture))));
        var lost = results.Where(r => r != null && !r.Kept).Take(15).ToList();
        if (lost.Count > 0) Console.WriteLine("first variants not kept (re-run one with --only I --keep DIR): " + string.Join(", ", lost.Select(r => r.Index.ToString(CultureInfo.InvariantCulture) + " " + r.Kind + (r.Failure != null ? " " + r.Failure : " missed " + r.Missed.ToString(CultureInfo.InvariantCulture)))));
        var changed = results.Where(r => r != null && r.CopyChanged).Take(10).ToList();
        if (changed.Count > 0) Console.WriteLine("first variants whose moved-aside copy differs from the damaged file: " + string.Join(", ", changed.Select(r => r.Index.ToString(CultureInfo.InvariantCulture) + " " + r.Kind)));
        int all = results.Count(r => r != null), kept = results.Count(r => r != null && r.Kept);
        int crashed = results.Count(r => r?.Failure != null);
        // Lost is what remains: 1000 variants with 990 kept and 4 crashed or hung give 6. This
        // works because a result with a Failure has Kept at its default, false.
        Console.WriteLine($"damage: {all} variants in {took.TotalSeconds:0} s, {kept} kept every row the reference read, {all - kept - crashed} lost rows, {crashed} crashed or hung");
    }

    /// <summary>What one variant came to, as one line between the worker and the parent.</summary>
    internal sealed class Result
    {
        public int Index;
        public string Kind = "?";
        public string Outcome = "?";
        public int RefRows, Missed;
        public bool Kept, Unusable, SecondStartBad, Stray, CopyChanged;
        public string? Failure;

        /// <summary>
        /// The kind is worked out again from the number, since the child that knew it is gone.
        /// </summary>
        public static Result Failed(int index, string why) => new() { Index = index, Failure = why, Kind = Worker.KindOf(index) };

        /// <summary>
        /// The order and the number of fields must match Parse. Fields are split at spaces, so a
        /// kind or outcome must not contain one. Failure is not sent, as only the parent sets it.
        /// Example: "R 12 bitflip-log Opened 45 0 1 0 0 0 0" is variant 12 with 45 reference rows,
        /// none missed, kept.
        /// </summary>
        public string Format() => string.Join(' ', "R", Index.ToString(CultureInfo.InvariantCulture), Kind, Outcome, RefRows.ToString(CultureInfo.InvariantCulture),
            Missed.ToString(CultureInfo.InvariantCulture), Kept ? "1" : "0", Unusable ? "1" : "0", SecondStartBad ? "1" : "0", Stray ? "1" : "0", CopyChanged ? "1" : "0");

        public static Result? Parse(string line)
        {
            var f = line.Split(' ');
            if (f.Length != 11 || f[0] != "R") return null;
            return new Result
            {
                Index = int.Parse(f[1], CultureInfo.InvariantCulture), Kind = f[2], Outcome = f[3],
                RefRows = int.Parse(f[4], CultureInfo.InvariantCulture), Missed = int.Parse(f[5], CultureInfo.InvariantCulture),
                Kept = f[6] == "1", Unusable = f[7] == "1", SecondStartBad = f[8] == "1", Stray = f[9] == "1", CopyChanged = f[10] == "1",
            };
        }
    }

    /// <summary>Reads rows the way the reference does: typed, in key order and then in reverse, each scan until it fails.</summary>
    internal static class Shell
    {
        /// <summary>
        /// Hex keeps spaces and line breaks in the data from breaking the line format. SQLite's
        /// hex() works on the text form of a number, so kind 1 reads as "integer:31", and the row
        /// Once_1 = 1 comes out as "text:4F6E63655F31 integer:31 integer:31".
        /// </summary>
        private const string Row = "typeof(key)||':'||hex(key)||' '||typeof(kind)||':'||hex(kind)||' '||typeof(value)||':'||hex(value)";
        /// <summary>
        /// A scan stops at the first damaged page it meets. Going in from both ends also collects
        /// the rows behind that page, and the set in Read removes the doubles.
        /// </summary>
        private const string Queries = "SELECT " + Row + " FROM prefs ORDER BY key ASC;\nSELECT " + Row + " FROM prefs ORDER BY key DESC;\n";

        /// <summary>
        /// Searches for itself instead of testing exe: static fields are set in the order they are
        /// written, so exe would still be null here.
        /// </summary>
        public static readonly bool Available = Find() != null;
        private static readonly string? exe = Find();

        private static string? Find()
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                string p = Path.Combine(dir, OperatingSystem.IsWindows() ? "sqlite3.exe" : "sqlite3");
                if (File.Exists(p)) return p;
            }
            return null;
        }

        /// <summary>
        /// A row with no key or no kind (zeroed cells, pages past the end of a cut file read as such) holds nothing the
        /// layout can keep: both columns are NOT NULL.
        /// </summary>
        private static bool Usable(string row) => !row.StartsWith("null:", StringComparison.Ordinal) && !row.Contains(" null: ", StringComparison.Ordinal);

        /// <summary>Every row that reads, as "type:hex type:hex type:hex" (the file may be changed: pass a copy).</summary>
        public static HashSet<string> Read(string db)
        {
            var rows = new HashSet<string>(StringComparer.Ordinal);
            if (exe != null)
            {
                var psi = new ProcessStartInfo(exe) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add("-batch");
                psi.ArgumentList.Add(db);
                using var p = Process.Start(psi)!;
                // Read in the background while the main output is drained below; reading one pipe
                // to its end first could leave the shell blocked on the other.
                var err = p.StandardError.ReadToEndAsync();
                // The queries go in through standard input, and closing it tells the shell that
                // there is nothing more to run.
                p.StandardInput.Write(Queries);
                p.StandardInput.Close();
                string output = p.StandardOutput.ReadToEnd();
                // The exception is not caught in Worker, so it ends the child process and the
                // parent records the variant as a crash.
                if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("sqlite3 did not finish"); }
                _ = err.Result;
                // Lines that do not have exactly three fields are dropped. A null value still
                // passes Usable: it ends the line as "null:" with no space behind it, while a null
                // kind stands in the middle and has one.
                foreach (var l in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    if (l.Split(' ').Length == 3 && Usable(l)) rows.Add(l.TrimEnd('\r'));
                return rows;
            }
            try
            {
                // Without pooling, disposing the connection really closes the file, so that the
                // folder can be deleted afterwards.
                using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
                c.Open();
                foreach (var q in Queries.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    // One try per query: an error in the forward scan must not stop the reverse
                    // scan, and rows read before the error stay in the set.
                    try
                    {
                        using var cmd = c.CreateCommand();
                        cmd.CommandText = q;
                        using var r = cmd.ExecuteReader();
                        while (r.Read()) if (Usable(r.GetString(0))) rows.Add(r.GetString(0));
                    }
                    catch (SqliteException) { /* the scan stops here, as the shell's does */ }
                }
            }
            catch (SqliteException) { /* nothing reads */ }
            return rows;
        }
    }

    /// <summary>The child process: builds the base files once, then damages, reads and opens variant after variant.</summary>
    internal static class Worker
    {
        private static readonly string[] Kinds =
        [
            "bitflip", "bitflip-log", "bitflips", "truncate", "zero-page", "noise-page", "garbage-log", "garbage-journal",
            "schema-case", "foreign-schema", "header",
        ];

        /// <summary>
        /// Kinds take turns by number, so a run covers them evenly: 25 % 11 = 3 is "truncate".
        /// Adding or reordering entries changes what a given number means.
        /// </summary>
        public static string KindOf(int index) => Kinds[index % Kinds.Length];

        public static int RunRange(string[] args)
        {
            int seed = int.Parse(args[1], CultureInfo.InvariantCulture), from = int.Parse(args[2], CultureInfo.InvariantCulture), to = int.Parse(args[3], CultureInfo.InvariantCulture);
            // Standard output is the channel to the parent, so log messages are kept off it.
            Log.EchoToConsole = false;
            string root = Path.Combine(Path.GetTempPath(), "cellblock-damage-" + Guid.NewGuid().ToString("N"));
            try
            {
                var bases = Bases.Build(Path.Combine(root, "bases"));
                for (int i = from; i < to; i++)
                {
                    var r = One(bases, seed, i, Path.Combine(root, "v"));
                    Console.Out.WriteLine(r.Format());
                    // Flushed per variant: the parent times each line, and results still in a
                    // buffer would be lost if the next variant crashed the process.
                    Console.Out.Flush();
                }
            }
            finally { try { Directory.Delete(root, true); } catch { /* scratch */ } }
            return 0;
        }

        public static int RunOne(int seed, int index, string? keep)
        {
            string root = keep ?? Path.Combine(Path.GetTempPath(), "cellblock-damage-" + Guid.NewGuid().ToString("N"));
            // The folder given with --keep is deleted with everything in it before the run, so it
            // must not hold anything else.
            if (keep != null && Directory.Exists(keep)) Directory.Delete(keep, true);
            var bases = Bases.Build(Path.Combine(root, "bases"));
            var r = One(bases, seed, index, Path.Combine(root, "v"), keepFiles: keep != null);
            Console.WriteLine(r.Format());
            // One clears the recent log just before it opens the store, so these messages belong
            // to this variant.
            foreach (var l in Log.Recent()) Console.WriteLine(l);
            if (keep != null) Console.WriteLine("files kept in " + Path.Combine(root, "v"));
            else try { Directory.Delete(root, true); } catch { /* scratch */ }
            return 0;
        }

        private static Result One(Bases.File[] bases, int seed, int index, string dir, bool keepFiles = false)
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            string orig = Directory.CreateDirectory(Path.Combine(dir, "original")).FullName;
            // Seed 1 and variant 12 give 1000015, so neighbouring seeds do not share values until
            // the number passes a million; overflow wraps. The base is drawn first and Damage goes
            // on with the same generator, so the order of draws is part of what a variant is.
            var rng = new Random(unchecked(seed * 1_000_003 + index));
            string kind = KindOf(index);
            var b = bases[rng.Next(bases.Length)];
            Damage.Apply(kind, b, rng, Path.Combine(orig, "progress.db"));

            // The reference and the store each get their own copy, because opening a database may
            // replay a log or journal and change the files. The original stays untouched for the
            // comparison with the moved-aside copy.
            var reference = Shell.Read(CopyTo(orig, Path.Combine(dir, "ref")));
            string path = CopyTo(orig, Path.Combine(dir, "store"));
            string storeDir = Path.GetDirectoryName(path)!;
            var r = new Result { Index = index, Kind = kind, RefRows = reference.Count };
            Log.ClearRecent();
            var store = SqlitePreferenceStore.Open(path, out var outcome, out string? moved, out _);
            r.Outcome = outcome.ToString();
            r.Unusable = outcome == SqlitePreferenceStore.OpenOutcome.MemoryFallback;
            // a key read more than once (a damaged file can hold a key twice) is kept when one of its values is
            var byKey = reference.GroupBy(row => row[..row.IndexOf(' ')], StringComparer.Ordinal).ToList();
            // Counts both checks below, the open store's view and the file on disk after closing,
            // so a key lost in both adds 2. Missed can therefore be larger than the number of lost
            // keys.
            int missed = 0;
            foreach (var key in byKey) if (!key.Any(row => InView(store, row))) missed++;
            // Closed before the folder is copied, so the second check reads what the store left
            // behind and not a file still in use.
            store.Dispose();
            var after = Shell.Read(CopyTo(storeDir, Path.Combine(dir, "after")));
            foreach (var key in byKey) if (!key.Any(after.Contains)) missed++;
            r.Missed = missed;
            r.Kept = missed == 0;
            if (moved != null)
            {
                // The store moved the damaged file aside. The copy must equal the original byte
                // for byte, and a copy that is not there counts as changed.
                r.CopyChanged = !File.Exists(moved) || !File.ReadAllBytes(moved).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(orig, "progress.db")));
                foreach (var suffix in new[] { "-wal", "-shm" })
                {
                    // An empty log or shared-memory file beside the moved copy is reported as a
                    // stray.
                    var f = new FileInfo(moved + suffix);
                    if (f.Exists && f.Length == 0) r.Stray = true;
                }
            }
            // Opened again on the same path, where anything but a plain Opened means the first
            // start did not leave a file in order. The using closes the store before the folder is
            // deleted.
            using (var again = SqlitePreferenceStore.Open(path, out var second, out _, out _))
                r.SecondStartBad = second != SqlitePreferenceStore.OpenOutcome.Opened;
            if (!keepFiles) Directory.Delete(dir, true);
            return r;
        }

        /// <summary>
        /// Copies all files of the folder, because the log and the journal belong to the database
        /// and have to travel with it.
        /// </summary>
        private static string CopyTo(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
            return Path.Combine(to, "progress.db");
        }

        /// <summary>Whether the store's reads give the row's value (rows of a form the game never reads count as seen).</summary>
        private static bool InView(IPreferenceStore s, string row)
        {
            // Rows without a text key, or with a kind other than 1, 2 or 3 (the digits' hex 31, 32
            // and 33), are not checked against the store and count as seen; the check on disk
            // still covers them.
            var f = row.Split(' ');
            if (!f[0].StartsWith("text:", StringComparison.Ordinal) || f[1] is not ("integer:31" or "integer:32" or "integer:33")) return true;
            string key = Text(f[0]);
            string[] v = f[2].Split(':');
            switch (f[1])
            {
                case "integer:31" when v[0] == "integer":
                    long l = long.Parse(Text(f[2]), CultureInfo.InvariantCulture);
                    // The fallback differs from the expected number in its lowest bit, 4551 for
                    // 4550, so a missing key cannot pass by chance. Numbers outside the int range
                    // count as seen.
                    return l < int.MinValue || l > int.MaxValue || s.GetInt(key, unchecked((int)l) ^ 1) == (int)l;
                case "integer:32" when v[0] is "real" or "integer":
                    double d = double.Parse(Text(f[2]), CultureInfo.InvariantCulture);
                    // NaN as the fallback marks a missing key. The row's value has been through
                    // SQLite's decimal text, so the comparison allows a relative difference of one
                    // in a million; a zero has to match exactly.
                    float got = s.GetFloat(key, float.NaN);
                    return !float.IsNaN(got) && Math.Abs(got - (float)d) <= Math.Abs((float)d) * 1e-6f || float.IsNaN((float)d) || float.IsInfinity((float)d) && got == (float)d;
                case "integer:33" when v[0] == "text":
                    return s.GetString(key, null) == Text(f[2]);
                default:
                    return true;   // a row of the wrong form: the game ignores it, the file must keep it
            }
        }

        private static string Text(string typedHex) => Encoding.UTF8.GetString(Convert.FromHexString(typedHex[(typedHex.IndexOf(':') + 1)..]));
    }

    /// <summary>The files damage starts from, built with plain SQL so they are the same whatever the store does.</summary>
    internal static class Bases
    {
        public sealed record File(string Name, byte[] Db, byte[]? Wal);

        /// <summary>A player some way in: the game's progress keys, settings, reward clocks.</summary>
        private static List<(string key, int kind, object value)> Progress(int extra)
        {
            // With the two loops below this makes 45 rows before extra ones. Whole numbers are
            // written as long because Make raises only values of that type.
            var rows = new List<(string, int, object)>
            {
                ("TotalCoins", 1, 4550L), ("Once_1", 1, 1L), ("Once_2", 1, 1L), ("TotalBones", 1, 3L),
                ("LastLevelUnlocked0", 1, 6L), ("TotalPlayersUnlocked", 1, 3L), ("TotalBikesUnlocked", 1, 1L),
                ("TotalChaptersUnlocked", 1, 1L), ("UnlimitedHealth", 1, 0L), ("GDRPEnable", 1, 1L), ("LevelOnce", 1, 1L),
                ("OpenInventory", 1, 1L), ("RewardsUnlocked", 1, 4L), ("RewardsClaimed", 1, 3L), ("BonusDay", 1, 2L),
                ("UserStartTime", 3, "2026-12-24 10:00:00"), ("LastPauseTime", 3, "2026-12-30 18:41:07"),
                ("BonusStartTime", 3, "2026-12-29 09:12:55"), ("PlayerName", 3, "Zoë «cell» 7"),
                ("MouseSensitivity", 2, 0.75), ("CameraSpeed", 2, 1.25), ("MusicVolume", 2, 0.5), ("SoundVolume", 2, 0.800000011920929),
                ("WindowWidth", 1, 1600L), ("WindowHeight", 1, 900L), ("WindowMode", 1, 0L), ("Vsync", 1, 1L), ("FrameCap", 1, 60L),
                ("Msaa", 1, 1L), ("Quality", 1, 2L), ("InvertY", 1, 0L), ("MouseLook", 1, 0L),
            };
            for (int i = 0; i < 8; i++) rows.Add(("Key.Move" + i.ToString(CultureInfo.InvariantCulture), 3, "W,Up"));
            for (int i = 0; i < 5; i++) rows.Add(("LevelBest" + i.ToString(CultureInfo.InvariantCulture), 1, (long)(100 + i * 37)));
            // Filler that spreads the table over many pages: row 27 is key z027 with 300 times the
            // letter b.
            for (int i = 0; i < extra; i++)
                rows.Add(("z" + i.ToString("000", CultureInfo.InvariantCulture), 3, new string((char)('a' + i % 26), 300)));
            return rows;
        }

        /// <summary>
        /// One draws a base by its position in this array, so changing the order or the count
        /// changes what the variant numbers stand for.
        /// </summary>
        public static File[] Build(string dir)
        {
            Directory.CreateDirectory(dir);
            const string ours = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;";
            return
            [
                Make(dir, "small", ours, Progress(0), liveLog: false),
                Make(dir, "small-log", ours, Progress(0), liveLog: true),
                Make(dir, "large", ours, Progress(300), liveLog: false),
                Make(dir, "large-log", ours, Progress(120), liveLog: true),
                Make(dir, "upper-case", "CREATE TABLE Prefs (KEY TEXT PRIMARY KEY NOT NULL, kinD INTEGER NOT NULL, Value) WITHOUT ROWID;", Progress(40), liveLog: false),
                Make(dir, "rowid", "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);", Progress(150), liveLog: false),
            ];
        }

        private static File Make(string dir, string name, string schema, List<(string key, int kind, object value)> rows, bool liveLog)
        {
            string path = Path.Combine(dir, name + ".db");
            // Not in a using: the connection has to stay open until the bytes are read below.
            var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            c.Open();
            void Exec(string sql) { using var cmd = c.CreateCommand(); cmd.CommandText = sql; cmd.ExecuteNonQuery(); }
            // With automatic checkpoints off, pages move from the log to the main file only at the
            // explicit checkpoint, which fixes what lies in which file.
            Exec("PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0;");
            Exec(schema);
            Exec("PRAGMA user_version = 1;");
            // the first half goes into the main file, the rest (and rewrites of the first half) stay in the log
            int split = liveLog ? rows.Count / 2 : rows.Count;
            void Insert(IEnumerable<(string key, int kind, object value)> batch, long bump)
            {
                using var tx = c.BeginTransaction();
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
                var k = cmd.Parameters.Add("$k", SqliteType.Text);
                var t = cmd.Parameters.Add("$t", SqliteType.Integer);
                var v = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
                foreach (var (key, kind, value) in batch)
                {
                    k.Value = key;
                    t.Value = (long)kind;
                    // The bump applies to whole numbers; texts and reals are written again
                    // unchanged.
                    v.Value = value is long l ? l + bump : value;
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
            Insert(rows.Take(split), 0);
            // Folds all rows so far into the main file and empties the log, so a base without a
            // live log is complete in its one file.
            Exec("PRAGMA wal_checkpoint(TRUNCATE);");
            if (liveLog)
            {
                // Batches of eight give the log several commits for damage to fall between: 45
                // rows split at 22 leave 23, committed as 8, 8 and 7.
                for (int i = split; i < rows.Count; i += 8) Insert(rows.Skip(i).Take(8), 0);
                // TotalCoins is 4550 in the main file and 4555 in the log, so a reader that drops
                // the log shows an older value and not just fewer rows.
                Insert(rows.Take(10), 5);   // later values of the first keys, newer than the main file's
            }
            // Read while the connection is open, because closing the last connection folds the log
            // into the main file and removes it.
            byte[] db = System.IO.File.ReadAllBytes(path);
            byte[]? wal = liveLog ? System.IO.File.ReadAllBytes(path + "-wal") : null;
            // left as a killed process leaves it: the log not folded back in
            c.Dispose();
            return new File(name, db, wal);
        }
    }

    /// <summary>One way to damage a base file.</summary>
    internal static class Damage
    {
        private const int Page = 4096;

        public static void Apply(string kind, Bases.File b, Random rng, string path)
        {
            // Cloned because a worker uses the same base arrays for all of its variants; damage
            // done in place would carry over to the next ones.
            byte[] db = (byte[])b.Db.Clone();
            byte[]? wal = b.Wal is null ? null : (byte[])b.Wal.Clone();
            byte[]? journal = null;
            switch (kind)
            {
                case "bitflip": Flip(db, rng); break;
                case "bitflip-log": if (wal != null) Flip(wal, rng); else Flip(db, rng); break;
                // Two to eight flips; where there is a log, one in three of them lands there.
                case "bitflips": for (int n = rng.Next(2, 9); n > 0; n--) Flip(wal != null && rng.Next(3) == 0 ? wal : db, rng); break;
                case "truncate":
                    // The new length is below the old one, so at least one byte goes, and a cut to
                    // nothing is possible. The main file is cut at any byte or at a page boundary,
                    // half the time each.
                    if (wal != null && rng.Next(3) == 0) wal = wal[..rng.Next(wal.Length)];
                    else db = db[..(rng.Next(2) == 0 ? rng.Next(db.Length) : rng.Next(db.Length / Page) * Page)];
                    break;
                // Page 0, which holds the file header and the schema, can be chosen as well.
                case "zero-page": Array.Clear(db, rng.Next(db.Length / Page) * Page, Page); break;
                case "noise-page": rng.NextBytes(db.AsSpan(rng.Next(db.Length / Page) * Page, rng.Next(2) == 0 ? Page : rng.Next(1, 200))); break;
                case "garbage-log":
                    if (wal != null && rng.Next(3) == 0)
                    {
                        // Starts behind the 32-byte log header, which therefore stays valid, so
                        // reading gets as far as the spoiled frames.
                        int at = rng.Next(32, wal.Length);
                        rng.NextBytes(wal.AsSpan(at, Math.Min(wal.Length - at, rng.Next(1, 4200))));   // noise over frames
                        break;
                    }
                    // Sized like a real log of one to four frames, each a 24-byte header and a
                    // page: two frames make 2 * 4120 + 32 = 8272 bytes. It replaces the base's own
                    // log; the reference is read afterwards, so rows lost this way are not
                    // expected from the store.
                    wal = new byte[rng.Next(1, 5) * (Page + 24) + 32];
                    rng.NextBytes(wal);
                    if (rng.Next(2) == 0 && b.Wal != null) b.Wal.AsSpan(0, 32).CopyTo(wal);   // a good header over garbage frames
                    break;
                case "garbage-journal":
                    journal = new byte[rng.Next(512, 3 * Page)];
                    rng.NextBytes(journal);
                    if (rng.Next(2) == 0) new byte[] { 0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7 }.CopyTo(journal, 0);   // a journal's magic
                    break;
                case "schema-case": db = CaseChange(db, rng); break;
                // Foreign returns one file with the log already folded in; the old log beside it
                // would no longer belong to it.
                case "foreign-schema": db = Foreign(db, wal, rng); wal = null; break;
                case "header":
                    // Bytes 18 and 19 of an SQLite header are the write and read versions, for
                    // which 1 and 2 are valid; 3 to 255 are not. The other branch puts one to
                    // seven noisy bytes somewhere in the 100-byte header.
                    if (rng.Next(3) == 0) db[18 + rng.Next(2)] = (byte)rng.Next(3, 256);   // an unsupported file format
                    else rng.NextBytes(db.AsSpan(rng.Next(0, 100), rng.Next(1, 8)));
                    break;
            }
            System.IO.File.WriteAllBytes(path, db);
            // SQLite finds these files by name, so the suffixes must follow the database's full
            // name.
            if (wal != null) System.IO.File.WriteAllBytes(path + "-wal", wal);
            if (journal != null) System.IO.File.WriteAllBytes(path + "-journal", journal);
        }

        private static void Flip(byte[] bytes, Random rng)
        {
            // An empty array has no byte to change, and indexing it would throw.
            if (bytes.Length == 0) return;
            bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
        }

        /// <summary>Flip the case of letters in the schema text, as one flipped bit (0x20) in a name does.</summary>
        private static byte[] CaseChange(byte[] db, Random rng)
        {
            var text = Encoding.ASCII.GetBytes("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            int at = db.AsSpan().IndexOf(text);
            // The full text misses the base whose schema is spelled in other cases; the shorter
            // search still finds that one. If neither is there, a single bit flip takes its place.
            if (at < 0) at = db.AsSpan().IndexOf("CREATE TABLE"u8);
            if (at < 0) { Flip(db, rng); return db; }
            for (int n = rng.Next(1, 4); n > 0; n--)
            {
                // Skips the 13 characters of "CREATE TABLE ", so changes fall on the table's name
                // and what follows it. A draw that hits a space, comma or bracket changes nothing.
                int i = at + 13 + rng.Next(Math.Min(70, db.Length - at - 13));
                if (char.IsAsciiLetter((char)db[i])) db[i] ^= 0x20;
            }
            // the name column of the schema row too, now and then
            if (rng.Next(2) == 0)
            {
                // The schema row stores type, name and table name one after the other, hence
                // "tableprefsprefs". Adding 5 skips "table", and the draw picks one of the five
                // letters of the name, so it can differ from the table name behind it.
                int name = db.AsSpan(0, Math.Min(db.Length, Page)).IndexOf("tableprefsprefs"u8);
                if (name >= 0) db[name + 5 + rng.Next(5)] ^= 0x20;
            }
            return db;
        }

        /// <summary>The base's rows under a layout the game did not make: another table beside, an extra column, another name.</summary>
        private static byte[] Foreign(byte[] db, byte[]? wal, Random rng)
        {
            string dir = Path.Combine(Path.GetTempPath(), "cellblock-foreign-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                string p = Path.Combine(dir, "f.db");
                System.IO.File.WriteAllBytes(p, db);
                // The log goes along so that the rows in it are part of the changed database.
                if (wal != null) System.IO.File.WriteAllBytes(p + "-wal", wal);
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = p, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = rng.Next(5) switch
                    {
                        0 => "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);",
                        1 => "ALTER TABLE prefs ADD COLUMN saved_at INTEGER;",
                        2 => "ALTER TABLE prefs RENAME TO settings;",
                        3 => "CREATE INDEX by_kind ON prefs (kind); CREATE VIEW everything AS SELECT * FROM prefs;",
                        _ => "PRAGMA user_version = 0; CREATE TABLE notes (t TEXT);",
                    };
                    cmd.ExecuteNonQuery();
                    // Leaving write-ahead mode folds the log into the main file, so the bytes read
                    // after the connection closes hold the whole database.
                    cmd.CommandText = "PRAGMA journal_mode = DELETE;";
                    cmd.ExecuteNonQuery();
                }
                return System.IO.File.ReadAllBytes(p);
            }
            finally { try { Directory.Delete(dir, true); } catch { /* scratch */ } }
        }
    }
}

/// <summary>
/// The store's journal over a long run: <c>storelog [--rounds N]</c> plays N rounds of what the game saves (a mission's
/// payout and unlock in one batch, a setting, a saved time) and prints the largest and the last size of the
/// write-ahead log beside the file, and the file's own size.
/// </summary>
internal static class StoreLogBench
{
    public static int Run(string[] args)
    {
        int rounds = 20_000;
        // Anything other than --rounds with a positive number is ignored, and the default stays.
        if (args.Length > 2 && args[1] == "--rounds" && int.TryParse(args[2], out int r) && r > 0) rounds = r;
        Log.EchoToConsole = false;
        string dir = Path.Combine(Path.GetTempPath(), "cellblock-storelog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "progress.db");
            var s = SqlitePreferenceStore.Open(path);
            long largest = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < rounds; i++)
            {
                // The two values inside the batch are one commit; with the setting and the time
                // below, a round makes three, the number the summary line multiplies by.
                s.BeginBatch();
                s.SetInt("TotalCoins", s.GetInt("TotalCoins", 0) + 25);
                s.SetInt("LastLevelUnlocked0", 1 + i % 20);
                s.EndBatch(true);
                // The modulo comes first and the division is in floats: round 250 gives 50 / 100f
                // = 0.5. The value differs from the round before, so there is something new to
                // write.
                s.SetFloat("MouseSensitivity", i % 100 / 100f);
                s.SetString("LastPauseTime", "2027-01-04 10:" + (i % 60).ToString("00", CultureInfo.InvariantCulture) + ":00");
                // Looked at once in 25 rounds to keep file checks from weighing on the timing; a
                // short peak between two looks is not seen.
                if (i % 25 == 0 && File.Exists(path + "-wal")) largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
            }
            // Measured while the store is open, since closing a database normally removes its log.
            long last = File.Exists(path + "-wal") ? new FileInfo(path + "-wal").Length : 0;
            largest = Math.Max(largest, last);
            Console.WriteLine($"storelog: {rounds} rounds ({3 * rounds} commits) in {sw.Elapsed.TotalSeconds:0.0} s, log largest {largest / 1024.0:0.0} KB, " +
                              $"last {last / 1024.0:0.0} KB, file {new FileInfo(path).Length / 1024.0:0.0} KB");
            s.Dispose();
            // what a start pays: opening the file (checked, loaded) and closing it
            const int opens = 100;
            var open = Stopwatch.StartNew();
            // The first store is closed by now, so each pass opens and closes the file alone; the
            // printed figure is the mean of the hundred.
            for (int i = 0; i < opens; i++) SqlitePreferenceStore.Open(path).Dispose();
            Console.WriteLine($"storelog: open and close {open.Elapsed.TotalMilliseconds / opens:0.00} ms");
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch { /* scratch */ } }
    }
}
