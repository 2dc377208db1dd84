/*
 * Checks keyboard play on the main menu: a first key brings up the focus mark on the play button,
 * then Enter starts a level.
 */
using DataCenter;
using Tessera.App;
using Tessera.Model;
using Tessera.Templates;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Keys;

public sealed class MenuKeyTests
{
    [Fact]
    public void Enter_on_the_menu_plays_the_next_level_and_the_play_button_wears_the_focus_mark_meanwhile()
    {
        using var game = TestGame.Start(_ => DB.User.Curlv = 3);
        var play = game.Find(MainSceneTemplate.StartButtonPath);
        Assert.Null(play.Find(DialogStyle.FocusMarkName));

        game.Host.Type("left");
        Assert.True(play.Find(DialogStyle.FocusMarkName)!.ActiveSelf);

        game.Host.Type("enter");
        game.RunUntilScene(GameSceneTemplate.Path["_ScenePrefab/".Length..]);
        // Curlv was set to 3 at the start, so the level played is 3 + 1 = 4.
        Assert.Equal(4, DataMgr.instance.curlevel);
    }
}
