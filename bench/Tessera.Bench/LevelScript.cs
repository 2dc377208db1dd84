using System.Numerics;
using Tessera.Desktop.Host;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Templates;

namespace Tessera.Bench;

/// <summary>
/// Plays the level scene for the frame-cost harness through the real pointer path: waits until the level is
/// built, leaves it idle, drags a tray piece over the board and back again and again, then starts the next
/// level and waits until it is built again. Records where each phase begins, as frame numbers of the
/// host's <see cref="FrameTimings"/>, and quits the game when it is through.
/// </summary>
internal sealed class LevelScript : Component
{
    public const int SettleFrames = 30;
    public const int IdleFrames = 300;
    public const int DragFrames = 300;

    /// <summary>One drag: press, lift, carry round the board, back, release where it started, rest.</summary>
    private const int CycleFrames = 60;

    public FrameTimings? timings;
    public int level = 1;

    public int builtAt = -1;
    public int idleStart = -1;
    public int dragStart = -1;
    public int dragEnd = -1;
    public int restartAt = -1;
    public int rebuiltAt = -1;
    public bool done;

    private Vector2 _home;

    private int Frame => timings!.Count;

    private static bool LevelReady => BenchGame.LevelPieces.IsBuilt && DataMgr.instance.gState == GameState.Play;

    protected internal override void Update(float dt)
    {
        var f = Frame;
        if (builtAt < 0)
        {
            if (LevelReady)
            {
                builtAt = f;
                idleStart = f + SettleFrames;
            }
            return;
        }
        if (f < idleStart + IdleFrames)
        {
            return;
        }
        if (dragStart < 0)
        {
            dragStart = f;
        }
        if (f < dragStart + DragFrames)
        {
            Drag(f - dragStart);
            return;
        }
        if (dragEnd < 0)
        {
            dragEnd = f;
            Restart();
            restartAt = f + 1;
            return;
        }
        if (rebuiltAt < 0)
        {
            if (f > restartAt && LevelReady)
            {
                rebuiltAt = f;
            }
            return;
        }
        if (f >= rebuiltAt + SettleFrames && !done)
        {
            done = true;
            Node.Game!.Services.Application.Quit();
        }
    }

    private void Drag(int frame)
    {
        var game = Node.Game!;
        var mgr = BenchGame.LevelPieces;
        var t = frame % CycleFrames;
        if (t == 0)
        {
            _home = Vector2.Zero;
            foreach (var part in mgr.partDict.Values)
            {
                if (!part.bIsPlace && part.tranform != null)
                {
                    _home = part.tranform.Position;
                    break;
                }
            }
        }
        var board = mgr.gridBG?.Position ?? Vector2.Zero;
        var lift = _home + new Vector2(0, 40);
        Vector2 at;
        if (t == 0 || t >= 50)
        {
            at = _home;
        }
        else if (t <= 10)
        {
            at = Vector2.Lerp(lift, board, (t - 1) / 9f);
        }
        else if (t <= 40)
        {
            var angle = (t - 10) / 30f * MathF.Tau;
            at = board + (new Vector2(MathF.Sin(angle), 1f - MathF.Cos(angle)) * 200f);
        }
        else
        {
            at = Vector2.Lerp(board, lift, (t - 40) / 9f);
        }
        // Let go where the piece came from: it goes home, and the next drag takes it again.
        game.Pointer.SetPointer(game.Camera.WorldToScreen(at), t < 50);
    }

    /// <summary>The level that follows, as after a win: its pictures are new to the process.</summary>
    public int NextLevel => level >= ShippedLevels ? 1 : level + 1;

    private const int ShippedLevels = 60;

    private void Restart()
    {
        var drivers = new List<PuzzleDevDriver>();
        Node.Game!.Root.GetComponentsInChildren(drivers, false);
        foreach (var driver in drivers)
        {
            var parent = driver.Node.Parent;
            if (parent != null)
            {
                PuzzleDevDriver.Open(parent, NextLevel);
                driver.Node.Destroy();
                return;
            }
        }
    }
}
