/*
 * Prints four kinds of timing: generating the clips, a non-positional mix, a mix with a listener,
 * guards and walls, and a steady set of looping voices. Run goes through them in order, booting
 * the headless host anew before each mixer scene. Its local functions share the output buffer, the
 * stopwatch, the block count and the array of sources, so each scene must fill that array before
 * its blocks are mixed. Each measured loop follows 200 unmeasured blocks, which keeps first-use
 * work out of the figures.
 */
using System.Diagnostics;
using Cellblock.Audio;
using Cellblock.Platform;

namespace Cellblock.Bench;

/// <summary>Synthesis of the sound bank (start-up cost) and the mixer's cost per second of a busy mix.</summary>
internal static class AudioBench
{
    public static int Run()
    {
        Log.EchoToConsole = false;
        // Runs without a restart until Generate returns, so each reading is cumulative from the
        // call to Start and includes the one before it.
        var sw = Stopwatch.StartNew();
        SoundBank.Start();
        double handedOut = sw.Elapsed.TotalMilliseconds;
        _ = SoundBank.ButtonClick.samples;
        double click = sw.Elapsed.TotalMilliseconds;
        _ = SoundBank.MenuMusic.samples;
        double menu = sw.Elapsed.TotalMilliseconds;
        // Completes the whole bank before the watch stops; the totals below cover each clip, not
        // just the two read above.
        SoundBank.Generate();
        sw.Stop();
        Console.WriteLine($"sound bank start-up: clips handed out after {handedOut:0.0} ms, the button click ready after {click:0} ms, " +
                          $"the menu music after {menu:0} ms");
        // Widened to long before summing, so the total and the byte count made from it (4 bytes a
        // sample) cannot overflow an int.
        long samples = SoundBank.All.Sum(c => (long)c.samples);
        Console.WriteLine($"sound bank: {SoundBank.All.Count} clips, {samples / (double)AudioClip.DefaultFrequency:0} s of audio, " +
                          $"{samples * 4 / 1e6:0.0} MB, synthesised in {sw.Elapsed.TotalMilliseconds:0} ms on {Environment.ProcessorCount} cores");

        if (Environment.GetEnvironmentVariable("SOUND_PER_CLIP") == "1")
            foreach (var c in SoundBank.All)
            {
                var t = Stopwatch.StartNew();
                // Renders the clip again by name, one after another, so these times are separate
                // from the start-up figure.
                SoundBank.Render(c.name);
                Console.WriteLine($"  {c.name,-26} {t.Elapsed.TotalMilliseconds,7:0} ms");
            }

        HeadlessHost.Boot(seed: 1);
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.clip = SoundBank.GameplayMusic1; music.loop = true; music.Play();
        var shots = SoundBank.GunShots;
        var fx = new AudioSource[16];
        for (int i = 0; i < fx.Length; i++) { fx[i] = new GameObject("Fx" + i).AddComponent<AudioSource>(); fx[i].playOnAwake = false; }
        // 512 frames of two interleaved floats; the local functions reuse this one buffer, so it
        // adds nothing to the allocation counts.
        var buf = new float[512 * 2];
        const int blocks = 20_000; // about 232 s of output
        for (int i = 0; i < 200; i++) Block(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < blocks; i++) Block(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Length of the audio produced, not time taken. The later scenes mix the same number of
        // blocks and divide by it too. For example, 0.464 s of work for 232 s of output prints as
        // 2.00 ms per second and 0.20 %.
        double seconds = blocks * 512.0 / AudioSystem.SampleRate;
        Console.WriteLine($"mixer: music + 16 sources firing shots: {sw.Elapsed.TotalMilliseconds / seconds:0.00} ms per second of output " +
                          $"({100 * sw.Elapsed.TotalSeconds / seconds:0.00} % of one core), {bytes} bytes allocated");

        // the same fight placed in the world: guards round the listener, some behind walls, the frame loop placing them
        // (the bench pulls the mix as a device would, so the frames only place)
        HeadlessHost.Boot(seed: 1);
        AudioSystem.Instance.Output = new PulledByBench();
        var floor = new GameObject("Floor");
        floor.transform.position = new System.Numerics.Vector3(0, -0.25f, 0);
        floor.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(80, 0.5f, 80);
        for (int k = 0; k < 4; k++)
        {
            var wall = new GameObject("Wall" + k);
            // The walls stand at the four corners (±6, ±6), each 4 wide along x. Seen from the
            // centre they cover the diagonals: the line to guard 2 at (8.5, 8.5) crosses z = 6 at
            // x = 6, inside the wall's 4 to 8, while the line to guard 1 crosses at x = 2.5 and
            // passes clear.
            wall.transform.position = new System.Numerics.Vector3(k % 2 == 0 ? 6f : -6f, 2f, k < 2 ? 6f : -6f);
            wall.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(4f, 4f, 0.3f);
        }
        var ears = new GameObject("Ears");
        ears.transform.position = new System.Numerics.Vector3(0, 1.6f, 0);
        ears.AddComponent<AudioListener>();
        music = new GameObject("Music").AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.clip = SoundBank.GameplayMusic1; music.loop = true; music.Play();
        for (int i = 0; i < fx.Length; i++)
        {
            // Replaces the elements of the array PlacedBlock captured, so its shots come from
            // these guards and not from the first scene's sources.
            fx[i] = new GameObject("Guard" + i).AddComponent<AudioSource>();
            fx[i].playOnAwake = false;
            fx[i].spatialBlend = 1f; fx[i].minDistance = 5f; fx[i].maxDistance = 80f;
            float a = MathF.Tau * i / fx.Length;
            fx[i].transform.position = new System.Numerics.Vector3(12f * MathF.Sin(a), 1.2f, 12f * MathF.Cos(a));
        }
        for (int i = 0; i < 200; i++) PlacedBlock(i);
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < blocks; i++) PlacedBlock(i);
        sw.Stop();
        // Includes what the frame steps allocate on this thread, not only the mixer's share.
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"mixer: music + 16 placed guards firing shots, walls between some, placed every frame: " +
                          $"{sw.Elapsed.TotalMilliseconds / seconds:0.00} ms per second of output " +
                          $"({100 * sw.Elapsed.TotalSeconds / seconds:0.00} % of one core), {bytes} bytes allocated");

        // the inner loop alone: 24 looping voices at once, nothing starting or stopping; in the middle, then placed
        LoopingVoices(placed: false);
        LoopingVoices(placed: true);
        AudioSystem.Instance.Output = null;
        return 0;

        void LoopingVoices(bool placed)
        {
            HeadlessHost.Boot(seed: 1);
            if (placed) new GameObject("Ears").AddComponent<AudioListener>();
            var tone = new float[AudioClip.DefaultFrequency];
            // One second holds exactly 220 cycles, so the loop joins without a jump. At 0.01 each,
            // 24 voices sum to at most 0.24 before any gain.
            for (int k = 0; k < tone.Length; k++) tone[k] = 0.01f * MathF.Sin(MathF.Tau * 220f * k / AudioClip.DefaultFrequency);
            var loopClip = new AudioClip("loop", tone);
            for (int k = 0; k < 24; k++)
            {
                var s = new GameObject("Loop" + k).AddComponent<AudioSource>();
                // Pitches run from 1.00 to 1.23, so the voices advance at different rates and do
                // not wrap together.
                s.playOnAwake = false; s.clip = loopClip; s.loop = true; s.pitch = 1f + 0.01f * k;
                if (placed) { s.spatialBlend = 1f; s.transform.position = new System.Numerics.Vector3(k - 12f, 1f, 10f); }
                s.Play();
            }
            for (int k = 0; k < 200; k++) AudioSystem.Instance.Mix(buf, 512);
            sw.Restart();
            for (int k = 0; k < blocks; k++) AudioSystem.Instance.Mix(buf, 512);
            sw.Stop();
            Console.WriteLine($"mixer: 24 {(placed ? "placed" : "plain")} looping voices: {sw.Elapsed.TotalMilliseconds / seconds:0.00} ms per second of output");
        }

        void Block(int i)
        {
            // Starts a shot every eighth block and moves on one source each time: block 0 uses
            // source 0, block 8 source 1, and block 128 source 0 again.
            if (i % 8 == 0) fx[i / 8 % fx.Length].PlayOneShot(shots[i % shots.Length]);
            AudioSystem.Instance.Mix(buf, 512);
        }

        // a frame of the game every block and a half (60 frames a second), which places the voices
        void PlacedBlock(int i)
        {
            if (i % 8 == 0) fx[i / 8 % fx.Length].PlayOneShot(shots[i % shots.Length]);
            AudioSystem.Instance.Mix(buf, 512);
            // Steps on two blocks of every three: blocks 1 and 2 step, block 3 does not. At about
            // 11.6 ms a block, that is two 16.7 ms frames for 34.8 ms of sound.
            if (i % 3 != 0) Cellblock.Platform.Engine.Step(1f / 60f);
        }
    }
}

/// <summary>Stands in for a sound device: the bench pulls the mix itself.</summary>
internal sealed class PulledByBench : IAudioOutput { }
