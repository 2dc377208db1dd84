using System.Globalization;
using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Services;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// The level-mode win: records the progress once when it starts, opens once the win has been shown on the
/// board (the level mode's celebration) with the victory sound and the solved picture small, and leads
/// home or to the next level (each behind an interstitial), or pays gold for an advert once. The level mode
/// sets <see cref="onNext"/>.
/// </summary>
public sealed class VictoryDialog : Component
{
    public const string Path = "_Prefabs/VictoryDialog";

    /// <summary>Seconds the board's show of a win lasts (the level mode's celebration plays that long).</summary>
    public const float WinShowSeconds = 0.95f;

    /// <summary>Seconds between the win and the panel dropping in: the board's show of the win plays first.</summary>
    public const float OpenDelay = WinShowSeconds + 0.05f;

    /// <summary>The title over a solved level made of the player's own picture.</summary>
    public const string OwnPictureTitle = "Your picture";

    public Label? ttLevel;

    /// <summary>The well where the solved picture shows small.</summary>
    public Node? solvedPicture;

    /// <summary>The board just solved, shown small in <see cref="solvedPicture"/>; set by the level mode.</summary>
    public PieceBuilder? solvedBoard;

    /// <summary>Starts the next level; set by the level mode.</summary>
    public Action? onNext;

    /// <summary>The dialog's own panel and mask.</summary>
    public DialogShow? show;

    // Home or next was chosen: the other (or the same, tapped again during the lift-out) does nothing more.
    private bool _leaving;

    protected override void Awake() => show ??= Node.GetComponent<DialogShow>();

    protected override void Start()
    {
        DispatcherMgr.Emit("GamePause", true);
        AudioMgr.I?.PauseMusic();
        var user = DB.User;
        var played = DataMgr.instance.getCurLevel();
        var own = DataMgr.instance.ownPicture != null;
        // The level just won (a replayed level shows its own number, not the next one's). A level made of the
        // player's own picture moves no progress.
        ttLevel?.Text = own ? OwnPictureTitle : string.Format(CultureInfo.InvariantCulture, "Level {0}", played);
        if (!own && user.Curlv >= user.Maxlv)
        {
            user.Maxlv += 1;
        }
        if (!own && played >= user.Curlv)
        {
            user.Curlv += 1;
        }
        if (solvedPicture != null && solvedBoard != null)
        {
            ShowSolved(solvedPicture, solvedBoard);
        }
        if (show != null)
        {
            show.tfRoot?.SetActive(false);
            show.imgMask?.Color = show.imgMask.Color.WithAlpha(0f);
        }
        Tweens.DelayedCall(OpenDelay, Appear).SetTarget(Node);

        GameEvents.AddItems(SDKAnalytics.I.Track("Game_Victory").Add("Game_Type", GameEvents.PuzzleGameType))
            .Add("Level_ID", user.Curlv + 1)
            .Add("duration", DataMgr.instance.duration)
            .Add("IsNew", DB.Tmp.FirstDay)
            .Send(false);
    }

    /// <summary>
    /// The board as it was solved, fitted into <paramref name="well"/>: every cell and every piece block on
    /// its cell, as small copies of their pictures.
    /// </summary>
    public static void ShowSolved(Node well, PieceBuilder mgr)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var cell in mgr.gridBGBlock.Values)
        {
            if (cell.tranform is { } node)
            {
                min = Vector2.Min(min, node.LocalPosition - (node.Size * 0.5f));
                max = Vector2.Max(max, node.LocalPosition + (node.Size * 0.5f));
            }
        }
        if (min.X >= max.X)
        {
            return;
        }
        var picture = well.AddChild("Solved");
        var size = max - min;
        var room = well.Size - new Vector2(40, 40);
        var scale = MathF.Min(room.X / size.X, room.Y / size.Y);
        picture.LocalScale = new Vector2(scale, scale);
        picture.LocalPosition = -(min + max) * 0.5f * scale;
        foreach (var cell in mgr.gridBGBlock.Values)
        {
            Copy(picture, cell.tranform, cell.tranform);
        }
        foreach (var piece in mgr.partDict.Values)
        {
            foreach (var block in piece.blockDict.Values)
            {
                if (mgr.gridBGBlock.TryGetValue(block.gradBlockCoord, out var cell))
                {
                    Copy(picture, block.tranform, cell.tranform);
                }
            }
        }
    }

    private static void Copy(Node parent, Node? from, Node? at)
    {
        if (from?.GetComponent<Image>() is not { } source || at == null || source.Color.A <= 0)
        {
            return;
        }
        var node = parent.AddChild("Block");
        node.LocalPosition = at.LocalPosition;
        node.Size = at.Size;
        var image = node.AddComponent<Image>();
        image.Texture = source.Texture;
        image.UvRect = source.UvRect;
        image.Color = source.Color;
        image.CornerRadius = source.CornerRadius;
        image.RaycastTarget = false;
    }

    private void Appear()
    {
        if (IsDestroyed)
        {
            return;
        }
        show?.tfRoot?.SetActive(true);
        AudioMgr.I?.PlaySound("victory");
        show?.Open(null);
    }

    public void ClickBtnHome(MButton btn) => Leave(btn, home: true);

    public void ClickBtnNext(MButton btn) => Leave(btn, home: false);

    public void ClickLookAD(MButton btn) => GameEvents.LookAdForGold(btn, GameEvents.PuzzleGameType, "win");

    private void Leave(MButton btn, bool home)
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        GameEvents.AfterInterstitial(btn, () =>
        {
            show?.Close(null);
            if (home)
            {
                SceneMgr.LoadScene("MainScene");
                GameEvents.SendQuit(null);
            }
            else
            {
                onNext?.Invoke();
            }
        });
    }
}
