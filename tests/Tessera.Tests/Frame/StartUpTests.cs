using DataCenter;
using Tessera.Frame;
using Tessera.Templates;
using Tessera.Tests.Support;

namespace Tessera.Tests.Frame;

public class StartUpTests
{
    [Fact]
    public void First_run_reaches_the_main_menu_and_reports_the_login()
    {
        using var game = TestGame.Start();
        Assert.Equal(MainSceneTemplate.Name, game.Scene!.Name);
        Assert.Equal(1, DB.Other.OpenNum);
        var login = Assert.Single(game.Analytics.Events("Start_Login"));
        Assert.Equal(true, login["FirstBegin"]);
        Assert.Single(game.Analytics.Events(GlobalMaster.StartBeginGame));
    }
}
