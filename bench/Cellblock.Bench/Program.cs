/*
 * Picks one benchmark from the first command-line word and returns its exit code to the shell, and
 * also holds the synthetic scene that the frame-loop benchmark steps. FrameLoop.Build boots the
 * engine, creates the Mover objects and, if asked, a button menu with a PointerSweep, then steps
 * the scene until it is steady. The engine drives everything after that: each step runs the Update
 * handlers and resumes the sequences that Mover.Start began. Build checks the engine's own counts
 * last, so a caller may measure only after it has returned.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.Bench;

/// <summary>
/// Engine benchmarks. Micro benchmarks run on BenchmarkDotNet (its warm-up, iterations and statistics):
/// <c>dotnet run -c Release --project bench/Cellblock.Bench -- frame | store | path | micro [BenchmarkDotNet options]</c>.
/// Scenario benchmarks print their own figures: <c>-- combat</c>, <c>-- sound</c>, <c>-- scale</c>, <c>-- render [LEVEL]</c>,
/// <c>-- startup</c>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Exit code 2 means no benchmark was chosen, either because the arguments were empty or the
    /// name was unknown; an explicit request for help gives 0. Otherwise the code comes from the
    /// benchmark that ran.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Cellblock.Bench frame | store | path | micro [BenchmarkDotNet options] | combat | sound | mix [DIR] | scale | render [LEVEL] | camera [LEVEL] | startup | damage | storelog | replay");
            Console.WriteLine("  frame   the engine's frame loop: 1000 objects, each with an Update handler and a running");
            Console.WriteLine("          coroutine, with and without a 100-button menu; time and managed bytes per frame");
            Console.WriteLine("  store   the progress store file: a committed write and a cached read");
            Console.WriteLine("  path    a path query on a level-sized navigation grid");
            Console.WriteLine("  micro   all of the above; the rest of the line goes to BenchmarkDotNet (e.g. --filter *Store*)");
            Console.WriteLine("  combat  path queries, engaged enemies re-targeting every frame, the physics step with bullets");
            Console.WriteLine("  sound   synthesis of the sound bank and the mixer's cost per second of a busy mix, plain and placed");
            Console.WriteLine("  mix [DIR]  what a player hears, to WAV files in DIR (default: mix): a gunfight in the armoury and the");
            Console.WriteLine("          change from the menu into a level");
            Console.WriteLine("  render [LEVEL] [--frames N] [--quality low|medium|high] [--stages] [--scale PERCENT] [--screenshot FILE] [--baseline-screenshot FILE]  the level's frame against a bare Raylib-cs program");
            Console.WriteLine("          and full frame against a bare");
            Console.WriteLine("          Raylib-cs program drawing the same draw list; --screenshot saves the level's full frame instead");
            Console.WriteLine("          (LEVEL 1-20 as numbered in the game; without it every level);");
            Console.WriteLine("          the ratio is the median of full frame / baseline over frames drawn back to back;");
            Console.WriteLine("          --stages also draws each frame with the GPU finished after each part, to show what each costs;");
            Console.WriteLine("          with --screenshot, --at X,Z,YAW puts the character there (the camera behind him) and --hold KEYS");
            Console.WriteLine("          holds game keys (W A S D Q E) for the --frames before the picture: a camera sweep's spot");
            Console.WriteLine("  startup [--runs N] [--second]  process start to first drawn frame: the game against a bare Raylib-cs window");
            Console.WriteLine("                      (--second: the game's start on a folder it has started in once, not its first start)");
            Console.WriteLine("  scale   frame cost with 100 and with 1,000 walking agents, and the ratio of the two");
            Console.WriteLine("  camera [LEVEL]  the follow camera's own update on a level (1-20), over spots in the open and in corners:");
            Console.WriteLine("                  time and managed bytes an update");
            Console.WriteLine("  damage [--variants N] [--workers W] [--seed S] [--only I [--keep DIR]]  damaged progress files against the");
            Console.WriteLine("          store: how many keep every row the sqlite3 shell reads, how many crash or hang");
            Console.WriteLine("  storelog [--rounds N]  the store's write-ahead log over N rounds of what the game saves: its largest size");
            Console.WriteLine("  replay  recording: bytes a minute in a busy level and in the menu, the frame cost with and without it,");
            Console.WriteLine("          the writer's cost a block, and how fast a recording plays back headless");
            return args.Length == 0 ? 2 : 0;
        }
        // The match is exact and case-sensitive, so "Combat" ends in the default branch.
        switch (args[0])
        {
            // Scenario benchmarks that take options receive the whole array, name included, and so
            // read their own options from index 1, as MixRender does for its DIR.
            case "combat": return CombatBench.Run(args);
            case "sound": return AudioBench.Run();
            case "mix": return MixRender.Run(args);
            case "render": return RenderBench.Run(args);
            // RenderBench starts this one itself, as a second process for --scale, and parses the
            // line it prints; renaming the word here breaks that call.
            case "render-scaled": return RenderBench.RunScaled(args);
            case "camera": return CameraBench.Run(args);
            case "startup": return StartupBench.Run(args);
            case "startup-bare": return StartupBench.Bare();
            case "damage": return DamageBench.Run(args);
            case "damage-worker": return DamageBench.Worker.RunRange(args);
            case "storelog": return StoreLogBench.Run(args);
            case "scale": return ScaleBench.Run(args);
            case "replay": return ReplayBench.Run(args);
            // The benchmark's name is cut off because the rest goes straight to BenchmarkDotNet.
            // With nothing left, MicroBenchmarks supplies a filter that matches everything.
            case "frame": return MicroBenchmarks.Run(typeof(FrameLoopBenchmarks), args[1..]);
            case "store": return MicroBenchmarks.Run(typeof(StoreBenchmarks), args[1..]);
            case "path": return MicroBenchmarks.Run(typeof(PathBenchmarks), args[1..]);
            case "micro": return MicroBenchmarks.RunAll(args[1..]);
            default:
                Console.Error.WriteLine($"Cellblock.Bench: unknown benchmark '{args[0]}' (see --help)");
                return 2;
        }
    }
}

/// <summary>One object of the benchmark scene: moves a little every frame and runs an endless timed sequence.</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 velocity;
    public FrameLoop.Routine routine;
    /// <summary>
    /// Counts resumes, but starts at the object's index, which Start uses to pick a kind of wait in
    /// a mixed scene.
    /// </summary>
    public int ticks;

    private Action? onRepeat;
    private WaitUntil? untilEven;

    /// <summary>
    /// Depends on routine and ticks having been set by FrameLoop.Build; the sequence chosen here
    /// runs for the object's whole life.
    /// </summary>
    protected override void Start()
    {
        switch (routine)
        {
            case FrameLoop.Routine.CachedWait: StartCoroutine(Pulse()); break;
            case FrameLoop.Routine.NextFrame: StartCoroutine(EveryFrame()); break;
            default:
                // a quarter each: scaled wait, real-time wait, condition wait, repeating delayed call
                switch (ticks & 3)
                {
                    // The low two bits of the index choose the kind: object 5 gives 5 & 3 = 1, a
                    // real-time wait.
                    case 0: StartCoroutine(Pulse()); break;
                    case 1: StartCoroutine(RealPulse()); break;
                    // Holds on every eighth frame (8, 16, 24). The field is set before the
                    // sequence starts because Until yields it.
                    case 2: untilEven = new WaitUntil(() => (Time.frameCount & 7) == 0); StartCoroutine(Until()); break;
                    // The one kind without a coroutine, which is why Build expects fewer sequences
                    // in a mixed scene.
                    default: onRepeat = () => ticks++; InvokeRepeating(onRepeat, 0.1f, 0.2f); break;
                }
                break;
        }
    }

    protected override void Update()
    {
        var p = transform.localPosition + velocity * Time.deltaTime;
        // The overshoot is stored, not clamped; only the direction turns. At speed 1 and a step of
        // 0.02 s, 9.99 becomes 10.01, and the next step returns to 9.99.
        if (p.X > 10f || p.X < -10f) velocity.X = -velocity.X;
        transform.localPosition = p;
    }

    private IEnumerator Pulse()
    {
        // Fetched once outside the loop, so each pass yields the same object instead of asking for
        // a new one.
        var wait = Wait.Seconds(0.25f);
        while (true)
        {
            ticks++;
            yield return wait;
        }
    }

    private IEnumerator RealPulse()
    {
        var wait = Wait.Realtime(0.3f);
        while (true)
        {
            ticks++;
            yield return wait;
        }
    }

    private IEnumerator Until()
    {
        while (true)
        {
            ticks++;
            // Leaves the current frame first; otherwise the condition that has just held could
            // still be true when it is tested again.
            yield return null;
            yield return untilEven;
        }
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }
}

internal static class FrameLoop
{
    public enum Routine { CachedWait, NextFrame, Mixed }

    /// <summary>Boots a fresh engine and builds the benchmark scene, stepped until steady; the caller measures.</summary>
    public static void Build(int objects, Routine routine, int buttons = 0)
    {
        HeadlessHost.Boot();
        // The fixed seed makes runs comparable. Only the movers draw from it, so they are
        // identical with and without the menu.
        var rng = new Random(1);
        // Components get their fields inside this scope, which closes before the first step.
        using (Engine.BeginBuild())
        {
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject("Mover " + i.ToString(CultureInfo.InvariantCulture));
                go.transform.localPosition = new Vector3(rng.NextSingle() * 10f, 0f, i * 0.1f);
                var m = go.AddComponent<Mover>();
                m.velocity = new Vector3(rng.NextSingle() * 2f - 1f, 0f, 0f);
                m.routine = routine;
                // spread the waits so resumes land on different frames, as in a real scene
                m.ticks = i;
            }
            if (buttons > 0) BuildMenu(buttons);
        }
        // start every handler and grow every list to its steady size before anything is measured
        for (int f = 0; f < 600; f++) HeadlessHost.Step();

        // the scene must really run: every handler registered, every sequence resuming
        int sequences = routine == Routine.Mixed ? objects - objects / 4 : objects;
        // Each Mover has one Update handler, and the menu adds just the pointer's: 1,001 for 1,000
        // objects with buttons.
        int updates = objects + (buttons > 0 ? 1 : 0);
        // Throws rather than let a partly idle scene be timed. A mixed scene of 1,000 must hold
        // 750 sequences, since the quarter on repeating calls has none.
        if (Engine.UpdateHandlerCount != updates || Coroutines.Count != sequences)
            throw new InvalidOperationException($"benchmark scene did not run: {Engine.UpdateHandlerCount} updates, {Coroutines.Count} sequences");
    }

    /// <summary>A menu-like canvas: a grid of labelled buttons in panels, with the pointer sweeping over them.</summary>
    private static void BuildMenu(int buttons)
    {
        var canvas = Cellblock.UiKit.Ui.Canvas("Menu").transform;
        var panel = Cellblock.UiKit.Ui.Panel(canvas, "Panel", 0, 0, 1800, 1000).transform;
        int columns = 10;
        for (int i = 0; i < buttons; i++)
        {
            // Ten columns run from -810 to 810 and rows go downwards: button 23 is in column 3,
            // row 2, at (-270, 270).
            float x = -810 + (i % columns) * 180, y = 450 - (i / columns) * 90;
            Cellblock.UiKit.Ui.Button(panel, "Button " + i.ToString(CultureInfo.InvariantCulture), "Level " + (i + 1).ToString(CultureInfo.InvariantCulture), x, y, 160, 70);
        }
        new GameObject("Pointer").AddComponent<PointerSweep>();
    }
}

/// <summary>Moves the mouse pointer across the window, so hover targets change as in real play.</summary>
internal sealed class PointerSweep : Behaviour
{
    private float t;
    protected override void Update()
    {
        // Unscaled time keeps the pointer moving whatever the game's time scale is.
        t += Time.unscaledDeltaTime;
        // X wraps at the window's right edge, at 1,280 wide about every 4.3 s, while Y swings 200
        // either side of the middle, so the sweep crosses several rows of buttons.
        Input.SetPointer(new Vector2((t * 300f) % Screen.width, Screen.height * 0.5f + MathF.Sin(t) * 200f));
    }
}
