using Tessera.Core;
using Tessera.Platform;
using Tessera.Puzzle;

namespace Tessera.Bench;

/// <summary>A game for benchmarks whose measured paths touch no host service.</summary>
internal static class BenchGame
{
    public static Game Create() => new(new HostServices
    {
        Clock = null!,
        Device = null!,
        Preferences = null!,
        Http = null!,
        Audio = null!,
        Application = null!,
        TextMeasure = null!,
    });

    /// <summary>The level builder of the level scene in play; an empty one when no level scene is.</summary>
    public static PartMgr_puzzle LevelPieces =>
        SceneMgr.objCurScene is { IsDestroyed: false } scene && scene.GetComponent<GameCtrl_puzzle>() is { } ctrl ? ctrl.Pieces : NoLevel;

    private static readonly PartMgr_puzzle NoLevel = new();
}
