using System.Numerics;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Model;

/// <summary>
/// A piece: blocks keyed by cell coordinate, shown as one movable node that rests in the scrollable tray
/// until the player drags it onto the board. Operations on the node do nothing while it has none.
/// </summary>
public sealed class PartInfo
{
    /// <summary>Path of the grey look shared by all pieces.</summary>
    public const string GrayMaterialPath = "material/gray";

    /// <summary>Sprite of the rotation badge (block sudoku).</summary>
    public const string RotationBadgePath = "Levels/level999/sudoku_part_rotation";

    /// <summary>Tween id of the hint finger's loop.</summary>
    public const string HintFingerTweenId = "hint_finger";

    private static Material? _grayMat;

    /// <summary>The piece's blocks, in the order of the level data's block list.</summary>
    public readonly Dictionary<CellCoord, BlockInfo> blockDict = new();

    /// <summary>The piece node; its children are the block nodes.</summary>
    public Node? tranform;

    /// <summary>The piece node, whose rectangle is the piece's bounding box.</summary>
    public Node? rectTranform;

    /// <summary>The tray content the piece belongs to while it is not on the board.</summary>
    public Node? partPanel;

    public int partID;

    /// <summary>Block sudoku: the piece configuration it was made from.</summary>
    public int partConfIndex;

    public bool bIsPlace;

    public bool bIsPlaceRight;

    /// <summary>The board's scale.</summary>
    public float placeParentScale = 1f;

    /// <summary>The largest scale at which the piece still fits the tray's height (no limit until the tray says).</summary>
    public float trayScaleMax = float.MaxValue;

    /// <summary>The tray slot, local to <see cref="partPanel"/>.</summary>
    public Vector2 inPanelVec3;

    /// <summary>The running return-to-tray move, or none.</summary>
    public Tween? _actionTargetOrId;

    /// <summary>The hint finger while this piece is the hint target.</summary>
    public Node? hintFinger;

    /// <summary>What shows the hint on this piece (the level's), or none.</summary>
    public IPieceHint? hint;

    private Tween? _hintScale;

    /// <summary>True while shown at board scale, false at tray scale.</summary>
    public bool isScaleNormal = true;

    public bool bIsGray;

    public bool bIsDeposit;

    /// <summary>Block sudoku: the rotation badge, present exactly while the piece is in rotation state.</summary>
    public Node? rotationUI;

    // ---- position and parent ---------------------------------------------------------------

    public void SetParent(Node? parent) => tranform?.SetParent(parent, true);

    public void SetPos(Vector2 pos)
    {
        if (tranform != null)
        {
            tranform.LocalPosition = pos;
        }
    }

    public void setPartPanelPos(Vector2 vec) => inPanelVec3 = vec;

    public void resetPos() => SetPos(inPanelVec3);

    /// <summary>The point of the piece, in its own space, that stays under the pointer while it is dragged.</summary>
    public Vector2 grabLocal;

    /// <summary>
    /// Takes hold of the piece at the pressed point <paramref name="world"/>: that point of the piece stays under
    /// the pointer for the whole drag, whatever scale the piece takes on the way. A press beside the piece (the
    /// tray picks the nearest one) holds it by the nearest point of its box.
    /// </summary>
    public void HoldAt(Vector2 world)
    {
        if (tranform == null)
        {
            return;
        }
        var box = tranform.LocalRect;
        grabLocal = Vector2.Clamp(tranform.WorldToLocal(world), box.Min, box.Max);
    }

    /// <summary>Moves the piece so its held point (<see cref="HoldAt"/>) lies at <paramref name="world"/>.</summary>
    public void FollowPointer(Vector2 world)
    {
        if (tranform != null)
        {
            tranform.Position += world - tranform.LocalToWorld(grabLocal);
        }
    }

    // ---- scale -----------------------------------------------------------------------------

    /// <summary>Tray scale: half the board's, or less where that would not fit the tray's height.</summary>
    public Vector2 getScaleInPanel() => Vector2.One * MathF.Min(Tool.part_scale_factor * placeParentScale, trayScaleMax);

    /// <summary>The hint target's tray scale: 1.5 times the tray scale, as far as the tray's height allows.</summary>
    public Vector2 getHintScaleInPanel() => Vector2.One * MathF.Min(getScaleInPanel().X * 1.5f, trayScaleMax);

    public Vector2 getScaleNormal() => Vector2.One * placeParentScale;

    public void setScaleNormal()
    {
        if (isScaleNormal)
        {
            return;
        }
        isScaleNormal = true;
        StopHintScale();
        if (tranform != null)
        {
            tranform.LocalScale = getScaleNormal();
        }
        SetFreeOfTrayClip(true);
    }

    public void setScaleInPanel()
    {
        if (!isScaleNormal)
        {
            return;
        }
        isScaleNormal = false;
        StopHintScale();
        if (tranform != null)
        {
            tranform.LocalScale = hintFinger != null ? getHintScaleInPanel() : getScaleInPanel();
        }
        SetFreeOfTrayClip(false);
    }

    /// <summary>
    /// Draws the piece above everything in <paramref name="layer"/> (in the player's hand), or, with none,
    /// in its place in the scene again. Back at tray scale or placed, a piece is never lifted.
    /// </summary>
    public void SetLifted(Node? layer)
    {
        if (tranform == null)
        {
            return;
        }
        var top = tranform.GetComponent<DrawOnTop>();
        if (top == null)
        {
            if (layer == null)
            {
                return;
            }
            top = tranform.AddComponent<DrawOnTop>();
        }
        top.layer = layer;
        top.Enabled = layer != null;
    }

    /// <summary>
    /// A piece at board scale is out of the tray (held, dragged, placed or flying back) and draws over the
    /// tray's clip; at tray scale it is clipped with the rest of the tray.
    /// </summary>
    private void SetFreeOfTrayClip(bool free)
    {
        if (tranform == null)
        {
            return;
        }
        if (!free)
        {
            SetLifted(null);
        }
        var u = tranform.GetComponent<Unclipped>();
        if (u == null)
        {
            if (!free)
            {
                return;
            }
            u = tranform.AddComponent<Unclipped>();
        }
        u.Enabled = free;
    }

    // ---- return to the tray ----------------------------------------------------------------

    /// <summary>
    /// Flies the piece back to its tray slot in a straight line (<see cref="Tool.part_move_time"/>), then puts it at
    /// tray scale and calls <paramref name="callback"/> with it. Each piece keeps its one flight and plays it again
    /// (from wherever the piece is when the flight's first step moves it), so a piece sent home allocates nothing;
    /// a flight stopped on the way (<see cref="stopMoveAction"/>) is let go and the next one made anew.
    /// </summary>
    public void moveBackToPartPanel(Action<PartInfo>? callback)
    {
        stopMoveAction();
        if (tranform == null)
        {
            return;
        }
        _flightTo = inPanelVec3;
        _flightStarted = false;
        _flightDone = callback;
        _flightNumber++;
        if (_flight is { IsComplete: true, IsKilled: false } again && again.Target == tranform)
        {
            again.Restart();
        }
        else
        {
            _flight = Tweens.Float(0f, 1f, Tool.part_move_time, _flightStep ??= FlightStep).SetEase(Ease.Linear).SetTarget(tranform)
                .OnComplete(_flightLanded ??= FlightLanded);
        }
        _actionTargetOrId = _flight;
    }

    private Tweener? _flight;
    private Action<float>? _flightStep;
    private Action? _flightLanded;
    private Action<PartInfo>? _flightDone;
    private Vector2 _flightFrom;
    private Vector2 _flightTo;
    private bool _flightStarted;
    private int _flightNumber;

    private void FlightStep(float k)
    {
        if (tranform == null)
        {
            return;
        }
        if (!_flightStarted)
        {
            // A flight played again first puts back where it began: the piece starts where it is at its first step.
            if (k <= 0f)
            {
                return;
            }
            _flightFrom = tranform.LocalPosition;
            _flightStarted = true;
        }
        tranform.LocalPosition = Vector2.Lerp(_flightFrom, _flightTo, k);
    }

    private void FlightLanded()
    {
        var number = _flightNumber;
        var done = _flightDone;
        _flightDone = null;
        setScaleInPanel();
        done?.Invoke(this);
        if (_flightNumber == number)
        {
            _actionTargetOrId = null;
        }
    }

    /// <summary>Halts a return move still running (the piece stays where the move left it).</summary>
    public void stopMoveAction()
    {
        if (_actionTargetOrId != null)
        {
            _actionTargetOrId.Kill();
            _actionTargetOrId = null;
        }
    }

    // ---- placement flags -------------------------------------------------------------------

    public void setPartIsPlace(bool b)
    {
        bIsPlace = b;
        if (b)
        {
            SetLifted(null);
        }
        if (b && hintFinger != null)
        {
            ShowHintTip(null, false);
        }
    }

    public bool isPartPlace() => bIsPlace;

    public void setPartPlacedRight(bool b) => bIsPlaceRight = b;

    public bool getPartPlacedRight() => bIsPlaceRight;

    // ---- hint ------------------------------------------------------------------------------

    /// <summary>
    /// Shows or hides the hint on this piece (<paramref name="finger"/>: the guide hand, or none). The level shows
    /// it (<see cref="hint"/>, which its builder gives each piece); a piece without one shows no hint.
    /// </summary>
    public void ShowHintTip(Node? finger, bool show)
    {
        if (show)
        {
            hint?.Show(this, finger);
            return;
        }
        if (hint != null)
        {
            hint.Hide(this);
            return;
        }
        hintFinger = null;
    }

    /// <summary>Grows the piece to its hint scale over 0.5 s, the scale it keeps in the tray while it is the hint target.</summary>
    public void GrowForHint()
    {
        if (tranform == null)
        {
            return;
        }
        StopHintScale();
        _hintScale = Tweens.Scale(tranform, getHintScaleInPanel(), 0.5f).SetTarget(tranform);
    }

    /// <summary>
    /// The hinted piece's hop in the tray when the hint is asked for again: up by 15 % and back to its hint scale.
    /// It is the hint's scale at work, so a scale the piece is given for its own sake (picked up, back in the
    /// tray, reset) ends it too; a piece taken in the middle of the hop is held at board scale.
    /// </summary>
    public void Hop()
    {
        if (tranform is not { } node || isScaleNormal)
        {
            return;
        }
        StopHintScale();
        var rest = getHintScaleInPanel();
        _hintScale = Tweens.Sequence().SetTarget(node)
            .Append(Tweens.Scale(node, rest * 1.15f, 0.12f).SetEase(Ease.OutQuad).SetTarget(node))
            .Append(Tweens.Scale(node, rest, 0.2f).SetEase(Ease.InOutQuad).SetTarget(node));
    }

    /// <summary>
    /// Ends the hint's growth: a scale set for the piece's own sake (picked up, back in the tray, reset) wins
    /// over it, so a piece dragged or placed while it grows keeps its board scale.
    /// </summary>
    private void StopHintScale()
    {
        _hintScale?.Kill();
        _hintScale = null;
    }

    /// <summary>Stops the guide hand's loop (<see cref="HintFingerTweenId"/>).</summary>
    public static void KillHintTween()
    {
        if (Game.Current != null)
        {
            Tweens.Kill(HintFingerTweenId);
        }
    }

    // ---- reset -----------------------------------------------------------------------------

    public void clearAndReset()
    {
        bIsPlace = false;
        bIsPlaceRight = false;
        stopMoveAction();
        SetParent(partPanel);
        SetPos(inPanelVec3);
        StopHintScale();
        if (tranform != null)
        {
            tranform.LocalScale = getScaleInPanel();
        }
        SetFreeOfTrayClip(false);
        ShowHintTip(null, false);
    }

    public void clearAndRemoveSelf()
    {
        clearAndReset();
        tranform?.Destroy();
        tranform = null;
        rectTranform = null;
    }

    // ---- grey (block sudoku) ---------------------------------------------------------------

    public void SetGray(bool bGray)
    {
        if (bGray == bIsGray)
        {
            return;
        }
        if (_grayMat == null)
        {
            _grayMat = LoadMgr.Load<Material>(GrayMaterialPath);
            if (_grayMat == null)
            {
                MDebug.LogError("载入材质 material/gray 失败 ");
            }
        }
        bIsGray = bGray;
        foreach (var pair in blockDict)
        {
            var image = pair.Value.getRawImage();
            if (image != null)
            {
                image.Material = bGray ? _grayMat : null;
            }
        }
    }

    public bool IsGray() => bIsGray;

    public void SetIsDeposit(bool b) => bIsDeposit = b;

    public bool IsDeposit() => bIsDeposit;

    // ---- rotation (block sudoku) -----------------------------------------------------------

    public void setRotationState(bool b)
    {
        if (tranform == null)
        {
            return;
        }
        if (b && rotationUI == null)
        {
            var badge = tranform.AddChild("rotationUI");
            var image = badge.AddComponent<Image>();
            image.RaycastTarget = false;
            var sprite = LoadMgr.Load<Sprite>(RotationBadgePath);
            if (sprite != null)
            {
                image.Sprite = sprite;
                image.SetNativeSize();
            }
            var sx = tranform.LocalScale.X;
            badge.LocalScale = (sx == 0 ? Vector2.One : Vector2.One / sx) * 0.8f;
            Tweens.Kill(badge);
            Tweens.LocalRotate(badge, 360f, 8f).SetEase(Ease.Linear).SetLoops(-1).SetTarget(badge);
            rotationUI = badge;
        }
        else if (!b && rotationUI != null)
        {
            Tweens.Kill(rotationUI);
            rotationUI.Destroy();
            rotationUI = null;
        }
    }

    public bool IsRotationState() => rotationUI != null;

    public void showRotationIcon(bool b) => rotationUI?.SetActive(b);

    /// <summary>Quarter turns counter-clockwise the piece is shown at, 0 to 3 (block sudoku's rotation prop).</summary>
    public int QuarterTurns => tranform == null ? 0 : ((((int)MathF.Round(tranform.LocalRotation / 90f)) % 4) + 4) % 4;

    /// <summary>A quarter turn counter-clockwise on screen; the block keys stay, placement works from on-screen positions.</summary>
    public void setRotation90()
    {
        if (rotationUI == null || tranform == null)
        {
            return;
        }
        tranform.LocalRotation += 90f;
    }

    /// <summary>Forgets the shared grey material (tests).</summary>
    internal static void ResetShared()
    {
        _grayMat = null;
    }
}
