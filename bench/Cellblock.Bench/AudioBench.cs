/*
 * Measures audio in two phases that share one stopwatch. The first starts the sound bank and takes
 * cumulative times as clips are handed out, as two of them report their sample counts, and once
 * Generate returns. The second boots a headless engine, sets up one looping music source and a
 * ring of effect sources, and mixes blocks back to back. The bank phase comes first because the
 * mixer plays the bank's clips.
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
        var sw = Stopwatch.StartNew();
        SoundBank.Start();
        double handedOut = sw.Elapsed.TotalMilliseconds;
        // The count is thrown away; the read itself is timed, because a clip counts as ready once
        // its sample count has come back.
        _ = SoundBank.ButtonClick.samples;
        double click = sw.Elapsed.TotalMilliseconds;
        _ = SoundBank.MenuMusic.samples;
        double menu = sw.Elapsed.TotalMilliseconds;
        SoundBank.Generate();
        sw.Stop();
        Console.WriteLine($"sound bank start-up: clips handed out after {handedOut:0.0} ms, the button click ready after {click:0} ms, " +
                          $"the menu music after {menu:0} ms");
        long samples = SoundBank.All.Sum(c => (long)c.samples);
        Console.WriteLine($"sound bank: {SoundBank.All.Count} clips, {samples / (double)AudioClip.DefaultFrequency:0} s of audio, " +
                          $"{samples * 4 / 1e6:0.0} MB, synthesised in {sw.Elapsed.TotalMilliseconds:0} ms on {Environment.ProcessorCount} cores");

        if (Environment.GetEnvironmentVariable("SOUND_PER_CLIP") == "1")
            foreach (var c in SoundBank.All)
            {
                var t = Stopwatch.StartNew();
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
        var buf = new float[512 * 2];
        const int blocks = 20_000; // about 232 s of output
        // These 200 unmeasured blocks fire 25 shots, so each of the 16 effect sources has played
        // before the byte counter is read.
        for (int i = 0; i < 200; i++) Block(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < blocks; i++) Block(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double seconds = blocks * 512.0 / AudioSystem.SampleRate;
        Console.WriteLine($"mixer: music + 16 sources firing shots: {sw.Elapsed.TotalMilliseconds / seconds:0.00} ms per second of output " +
                          $"({100 * sw.Elapsed.TotalSeconds / seconds:0.00} % of one core), {bytes} bytes allocated");
        return 0;

        // Every eighth block fires one shot on the next source in the ring: block 136 gives 136 /
        // 8 = 17, and 17 % 16 picks source 1.
        void Block(int i)
        {
            if (i % 8 == 0) fx[i / 8 % fx.Length].PlayOneShot(shots[i % shots.Length]);
            AudioSystem.Instance.Mix(buf, 512);
        }
    }
}
