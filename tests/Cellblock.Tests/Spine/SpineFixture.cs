using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Tests.Spine;

/// <summary>Boots the headless engine and builds the real gameplay scene at a level and character.</summary>
internal static class SpineFixture
{
    public static void Boot()
    {
        HeadlessHost.Boot();
        Constants.ResetInMemory();
        Analytics.Reset();
        SceneCatalog.RegisterAll();
    }

    /// <summary>Loads "GamePlay" at level index <paramref name="level"/>, then steps one frame so every Start has run.</summary>
    public static GameManager Load(int level = 0, int player = 0, int unlocked = 1, Action? beforeLoad = null)
    {
        Boot();
        Constants.m_CurrentLevel = level;
        Constants.m_CurrentPlayer = player;
        Prefs.SetInt(Constants.LevelUnlockKey(0), unlocked);
        beforeLoad?.Invoke();
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step(1);
        return GameManager.instance.NotNull();
    }

    public static UIManager Ui => UIManager.instance.NotNull();

    /// <summary>The button of that name under <paramref name="root"/>, shown or hidden; the test fails when there is none.</summary>
    public static Button ButtonIn(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(true)) if (b.name == name) return b;
        throw new Xunit.Sdk.XunitException($"no button named '{name}' under '{root.name}'");
    }

    /// <summary>Count of recorded design events with this exact name.</summary>
    public static int Events(string name)
    {
        int n = 0;
        foreach (var e in Analytics.Recorded) if (e == name) n++;
        return n;
    }

    /// <summary>Every text value a text shows while the engine steps for <paramref name="seconds"/>.</summary>
    public static List<string> Watch(Text t, float seconds)
    {
        var seen = new List<string>();
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            HeadlessHost.Step(1);
            if (seen.Count == 0 || seen[^1] != t.text) seen.Add(t.text);
        }
        return seen;
    }

    /// <summary>Walks the active character to a world point by holding W with the camera facing there.</summary>
    public static void Teleport(GameManager gm, Vector3 p)
    {
        var mover = gm.activePlayer.NotNull().GetComponent<CharacterMover>();
        if (mover != null) mover.Warp(p); else gm.activePlayer.transform.position = p;
    }
}

/// <summary>
/// Puts a custom builder (and optionally a countdown) into a chapter table entry for one test and restores the entry
/// afterwards; the entry keeps its kind and rewards.
/// </summary>
internal sealed class LevelSlot : IDisposable
{
    private readonly int index;
    private readonly Cellblock.Levels.ChapterLevel previous;
    public LevelSlot(int index, Cellblock.Levels.LevelCatalog.LevelContent content, float? countdown = null)
    {
        this.index = index;
        var chapter = Cellblock.Levels.LevelCatalog.Chapter;
        previous = chapter[index];
        chapter[index] = previous with { build = content, countdown = countdown ?? previous.countdown };
    }
    public void Dispose() => Cellblock.Levels.LevelCatalog.Chapter[index] = previous;
}
