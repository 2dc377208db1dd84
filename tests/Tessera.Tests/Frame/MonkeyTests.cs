using Tessera.Tests.Support;
using Xunit;

namespace Tessera.Tests.Frame;

public sealed class MonkeyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_short_monkey_run_breaks_no_rule(int seed)
    {
        using var host = new MonkeyHost(seed, minutes: 1.5);
        host.Run(6000);
        Assert.True(host.Bot.done && !host.Bot.failed, host.Bot.step + " scene " + Tessera.Frame.SceneMgr.objCurScene?.Name + " state " + Tessera.Model.DataMgr.instance.gState + " built " + Tessera.Puzzle.PartMgr_puzzle.instance.IsBuilt + " cont " + Tessera.Frame.MonkeyWatch.LevelController()?.Continuing + " dialogs " + Tessera.Frame.SceneMgr.showingDialogs.Count + " at frame " + host.Bot.watch?.Frames + "\n" + string.Join("\n", host.Lines));
    }
}
