using DataCenter;
using Tessera.Core;
using Tessera.Services;
using Tessera.Sudoku;
using Tessera.UI;

namespace Tessera.App;

/// <summary>
/// What a new process starts without: the records, the dispatcher's tables, the scene roots and dialogs, the
/// services' instances and the sound hooks. A host that starts the game again in the same process (the monkey
/// player's simulated quit) forgets them here before it builds the new game over the same store; the settings,
/// the log's sink and the random source are the host's and stay.
/// </summary>
public static class FreshStart
{
    public static void ForgetRun()
    {
        DataManager.Reset();
        DispatcherMgr.Reset();
        SceneMgr.Reset();
        Global.Reset();
        GlobalMaster.Reset();
        SDKAnalytics.Reset();
        SDKAttribution.Reset();
        SDKMediationAD.Reset();
        AudioMgr.Reset();
        IBag.ItemUse = null;
        ColorMarks.ForgetLive();
        ChallengeClient.Reset();
    }
}
