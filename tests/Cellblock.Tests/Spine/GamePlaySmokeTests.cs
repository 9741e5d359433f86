using Cellblock.Core;
using Cellblock.Platform;

namespace Cellblock.Tests.Spine;

public class GamePlaySmokeTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 2)]
    [InlineData(19, 3)]
    public void Scene_starts_the_chosen_level_and_character(int level, int player)
    {
        var gm = SpineFixture.Load(level, player);
        Assert.NotNull(gm);
        Assert.Same(gm.levelHandlers[level], gm.activeLevelHandler);
        Assert.True(gm.activeLevelHandler.gameObject.activeSelf);
        for (int i = 0; i < gm.levelHandlers.Length; i++)
            if (i != level) Assert.False(gm.levelHandlers[i].gameObject.activeSelf);
        Assert.Same(gm.players[player], gm.activePlayer);
        Assert.True(gm.activePlayer.activeSelf);
        Assert.Equal(1, SpineFixture.Events("Chapter1_Level_" + (level + 1) + "_Started"));
        Assert.Same(SpineFixture.Ui.playerMugShotImages[player], SpineFixture.Ui.mugshotImage.sprite);
        Assert.Same(gm.activePlayer.transform, gm.miniMap.target);
        HeadlessHost.Run(1f);
        Assert.Equal(1f, Time.timeScale);
    }
}
