using System.Runtime.CompilerServices;
using Cellblock.Levels;
using Cellblock.Progress;

namespace Cellblock;

/// <summary>
/// What the game hands down to its lower folders as soon as its code is loaded, before any of it runs: facts that only
/// a higher folder knows. The progress counters clamp the unlock count to the chapter, whose table is in the levels.
/// </summary>
internal static class Startup
{
    [ModuleInitializer]
    internal static void HandDown() => Constants.UseChapterSize(static () => LevelCatalog.Count);
}
