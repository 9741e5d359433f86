namespace Cellblock.Tests.Levels;

/// <summary>Every level played on foot points the way to its first goal once its first objective is read.</summary>
public class GuideArrowTests
{
    public static IEnumerable<object[]> OnFootLevels() =>
        Enumerable.Range(0, Cellblock.Levels.LevelCatalog.Count).Where(i => i != 12 && i != 13).Select(i => new object[] { i }); // 13 and 14 are the gym

    [Theory]
    [MemberData(nameof(OnFootLevels))]
    public void A_guide_arrow_shows_after_the_first_objective(int level)
    {
        using var w = Walkthrough.Start(level);
        Assert.NotNull(w.DismissObjective());
        w.Step(30);
        Assert.Contains(w.FindAll("GuidanceArrow"), a => a.activeInHierarchy);
    }
}
