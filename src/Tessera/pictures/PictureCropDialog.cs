using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Pictures;

/// <summary>
/// The crop step of a picture on its way to a level: the whole picture with the square the level takes
/// framed on it, which the player moves along the picture by dragging it or with the arrow keys, the piece
/// count to choose, and "Make". The file is read and decoded, and the level made, on worker threads: the
/// dialog only looks at the tasks each frame. A picture that will not do shows why, and nothing is made.
/// Open it with <see cref="Open"/>.
/// </summary>
public sealed class PictureCropDialog : Component, IPointerDownHandler, IDragHandler
{
    public const string Path = "_Prefabs/PictureCropDialog";

    /// <summary>The preview's longer side in design units (and pixels).</summary>
    public const int PreviewSide = 760;

    /// <summary>How far an arrow key moves the crop (the whole travel is 2).</summary>
    public const float ArrowStep = 0.1f;

    public const string ReadingText = "Reading the picture...";
    public const string MakingText = "Making your level...";
    public const string ReadyText = "Drag the square (or use the arrows) to choose what the level shows.";

    public DialogShow? show;

    /// <summary>The picture, sized to fit; the crop's frame and the dim outside it are its children.</summary>
    public Image? picture;
    public Node? frame;
    public Node? dimBefore;
    public Node? dimAfter;
    public Label? status;
    public MButton? makeButton;

    /// <summary>The piece buttons, in the order of <see cref="PictureLevels.PieceChoices"/>, and the mark on the chosen one.</summary>
    public MButton[] pieceButtons = [];
    public Node? pieceMark;

    /// <summary>Where the crop sits along the picture's longer side: -1 one end, 0 the centre, 1 the other end.</summary>
    public float offset;

    public int pieces = PictureLevels.DefaultPieces;

    /// <summary>Called with the level once it is made (the template has it played).</summary>
    public Action<OwnPicture>? onMade;

    private string _file = "";
    private string? _previewFile;
    private Task<(PictureSource? Source, string? Refusal, int Width, int Height)>? _reading;
    private Task<PictureOutcome>? _making;
    private PictureSource? _source;
    private (PictureSource Source, int Width, int Height)? _pending;
    private Texture? _preview;
    private Vector2 _shown;
    private Vector2 _lastDrag;

    /// <summary>The file being made into a level.</summary>
    public string File => _file;

    /// <summary>True once the picture is read and shown, and no level is being made.</summary>
    public bool Ready => _source != null && _making == null;

    /// <summary>The refusal shown, or none.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Opens the crop step for <paramref name="file"/> above everything, and starts reading it.</summary>
    public static PictureCropDialog? Open(string file)
    {
        var dialog = SceneMgr.AddTopNode<PictureCropDialog>(Path);
        dialog?.Begin(file);
        return dialog;
    }

    public void Begin(string file)
    {
        _file = file;
        MDebug.Log("pictures: crop step for " + file, MDebug.Color.white);
        _previewFile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessera-crop-" + Guid.NewGuid().ToString("N") + ".png");
        var preview = _previewFile;
        SetStatus(ReadingText);
        makeButton?.interactable = false;
        _reading = Task.Run(() => Read(file, preview));
        ShowPieces();
    }

    private static (PictureSource?, string?, int, int) Read(string file, string preview)
    {
        try
        {
            var source = PictureLevels.Read(file);
            var (w, h) = PictureLevels.WritePreview(source, PreviewSide, preview);
            return (source, null, w, h);
        }
        catch (PictureRefusedException e)
        {
            return (null, e.Message, 0, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "the picture cannot be shown: " + e.Message, 0, 0);
        }
    }

    protected internal override void Update(float dt)
    {
        if (_reading is { IsCompleted: true } reading)
        {
            _reading = null;
            var (source, refusal, w, h) = reading.GetAwaiter().GetResult();
            if (source == null)
            {
                Refuse(refusal ?? "the picture cannot be read");
            }
            else
            {
                // The host decodes the preview on its own worker; it shows once it can be drawn at once.
                _preview = _previewFile == null ? null : ResourceStore.LoadFileTexture(_previewFile);
                _pending = (source, w, h);
            }
            return;
        }
        if (_pending is { } pending && (_preview == null || ResourceStore.IsReady(_preview)))
        {
            _pending = null;
            _source = pending.Source;
            ShowPreview(pending.Width, pending.Height);
            SetStatus(ReadyText);
            makeButton?.interactable = true;
        }
        if (_making is { IsCompleted: true } making)
        {
            _making = null;
            var outcome = making.GetAwaiter().GetResult();
            if (outcome.Level is { } level)
            {
                MDebug.Log("pictures: made level " + level.key + " of " + level.name + ", " + level.pieces + " pieces", MDebug.Color.white);
                Close();
                onMade?.Invoke(level);
                return;
            }
            Refuse(outcome.Refusal ?? "the level could not be made");
        }
        if (Ready && Game is { } game && Topmost())
        {
            var keys = game.Keys;
            var step = (keys.WasPressed(Key.Right) || keys.WasPressed(Key.Down) ? ArrowStep : 0f)
                - (keys.WasPressed(Key.Left) || keys.WasPressed(Key.Up) ? ArrowStep : 0f);
            if (step != 0f)
            {
                MoveCrop(step);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_previewFile != null)
        {
            var file = _previewFile;
            _previewFile = null;
            // The decoding may still be writing it: remove it once that is over.
            (_reading ?? Task.CompletedTask).ContinueWith(_ => TryDelete(file), TaskScheduler.Default);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            System.IO.File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A preview left in the temporary folder harms nothing.
        }
    }

    private bool Topmost()
    {
        var top = SceneMgr.tfTopRoot;
        return top == null || top.ChildCount == 0 || top.Children[^1] == Node;
    }

    // ---- the crop ------------------------------------------------------------------------------

    /// <summary>Moves the crop by <paramref name="delta"/> of its travel (-1 to 1 end to end).</summary>
    public void MoveCrop(float delta)
    {
        offset = Math.Clamp(offset + delta, -1f, 1f);
        LayoutCrop();
    }

    public void OnPointerDown(PointerEvent ev) => _lastDrag = ev.WorldPosition;

    public void OnDrag(PointerEvent ev)
    {
        if (!Ready || picture == null)
        {
            return;
        }
        var now = ev.WorldPosition;
        var moved = (now - _lastDrag) / MathF.Max(picture.Node.LossyScale.X, 1e-3f);
        _lastDrag = now;
        var travel = MathF.Abs(_shown.X - _shown.Y);
        if (travel < 1f)
        {
            return;
        }
        // Along the longer side: to the right is towards 1, and so is down (the picture's top is -1).
        var along = _shown.X >= _shown.Y ? moved.X : -moved.Y;
        MoveCrop(along * 2f / travel);
    }

    private void ShowPreview(int width, int height)
    {
        if (picture == null || _previewFile == null)
        {
            return;
        }
        _shown = new Vector2(width, height);
        picture.Node.Size = _shown;
        if (_preview != null)
        {
            picture.Sprite = Sprite.Whole(_preview);
            picture.Color = Color.White;
        }
        picture.Node.SetActive(true);
        LayoutCrop();
    }

    /// <summary>Puts the frame on the crop's square and the dim over the parts the level leaves out.</summary>
    private void LayoutCrop()
    {
        if (frame == null || dimBefore == null || dimAfter == null)
        {
            return;
        }
        var side = MathF.Min(_shown.X, _shown.Y);
        var travel = MathF.Abs(_shown.X - _shown.Y);
        var t = (offset + 1f) * 0.5f;
        var wide = _shown.X >= _shown.Y;
        // Centre of the square, in the picture's space (origin at its centre, y up).
        var centre = wide ? new Vector2((-travel * 0.5f) + (t * travel), 0) : new Vector2(0, (travel * 0.5f) - (t * travel));
        frame.LocalPosition = centre;
        DialogStyle.FitFocusMark(frame, new Vector2(side, side));
        var before = t * travel;
        var after = travel - before;
        if (wide)
        {
            Place(dimBefore, new Vector2((-_shown.X * 0.5f) + (before * 0.5f), 0), new Vector2(before, side));
            Place(dimAfter, new Vector2((_shown.X * 0.5f) - (after * 0.5f), 0), new Vector2(after, side));
        }
        else
        {
            Place(dimBefore, new Vector2(0, (_shown.Y * 0.5f) - (before * 0.5f)), new Vector2(side, before));
            Place(dimAfter, new Vector2(0, (-_shown.Y * 0.5f) + (after * 0.5f)), new Vector2(side, after));
        }

        static void Place(Node node, Vector2 position, Vector2 size)
        {
            node.SetActive(size.X >= 1f && size.Y >= 1f);
            node.LocalPosition = position;
            node.Size = size;
        }
    }

    // ---- pieces and making -----------------------------------------------------------------------

    public void ClickPieces(MButton btn)
    {
        if (int.TryParse(btn.sMsg, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && PictureLevels.IsPieceChoice(n))
        {
            pieces = n;
            ShowPieces();
        }
    }

    private void ShowPieces()
    {
        var chosen = Array.IndexOf(PictureLevels.PieceChoices, pieces);
        if (pieceMark != null && chosen >= 0 && chosen < pieceButtons.Length)
        {
            pieceMark.SetParent(pieceButtons[chosen].Node, false);
            pieceMark.LocalPosition = default;
            pieceMark.SetAsFirstSibling();
        }
    }

    public void ClickMake(MButton btn)
    {
        if (!Ready || _source == null)
        {
            return;
        }
        var (source, chosen, at, data) = (_source, pieces, offset, OwnPictures.DataFolder);
        SetStatus(MakingText);
        makeButton?.interactable = false;
        _making = Task.Run(() =>
        {
            try
            {
                return new PictureOutcome(PictureLevels.Make(source, chosen, at, data), null);
            }
            catch (PictureRefusedException e)
            {
                return new PictureOutcome(null, e.Message);
            }
        });
    }

    public void ClickCancel(MButton btn) => Close();

    private void Close()
    {
        if (show != null)
        {
            show.Close(null);
        }
        else
        {
            Node.Destroy();
        }
    }

    private void Refuse(string why)
    {
        Refusal = why;
        MDebug.LogWarning("pictures: " + why);
        SetStatus(why);
        makeButton?.interactable = false;
        _source = null;
    }

    private void SetStatus(string text)
    {
        if (status != null)
        {
            DialogStyle.SetText(status, text);
        }
    }
}
