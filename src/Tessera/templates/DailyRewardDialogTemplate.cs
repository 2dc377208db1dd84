using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// "_Prefabs/DailyRewardDialog": the daily gift. A titled panel with three gift boxes in a row (each a
/// button with its box animations, the box art on a "Spine" child with the choose animations, and its
/// gold on a plate at "ImageR/Image/Text"), the light behind them ("WidgetNode/RootNode/DailyBox-exchange",
/// switched on once the boxes are in), the hint, and the hidden double and collect buttons. The collect
/// button closes the dialog and then refreshes the gold shown; the back key presses it.
/// </summary>
public static class DailyRewardDialogTemplate
{
    public const string Path = DailyRewardDialog.Path;

    public static readonly Vector2 PanelSize = new(980, 1180);

    public static readonly Vector2 BoxSize = new(250, 250);

    public const float BoxSpacing = 300f;

    public const float BoxRowY = 150f;

    public static Node Build()
    {
        var show = DialogStyle.DialogRoot<DialogShow>("DailyRewardDialog");
        show.bStartOpen = false;
        var dialog = show.Node.AddComponent<DailyRewardDialog>();
        var panel = DialogStyle.Panel(show.Node, PanelSize);
        BuildExchange(panel);
        DialogStyle.Title(panel, PanelSize, "Daily Gift");
        show.tfRoot = panel;
        dialog.pDialog = show;

        var row = panel.AddChild("Boxes");
        row.LocalPosition = new Vector2(0, BoxRowY);
        var layout = row.AddComponent<RowLayout>();
        layout.spacing = BoxSpacing;
        dialog.layoutBox = layout;
        var boxes = new Node[3];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = BuildBox(row, i, dialog);
        }
        dialog.tfBoxs = boxes;

        dialog.ttHint = DialogStyle.Text(panel, "Hint", new Vector2(0, -290), new Vector2(860, 80), "Tap a box to open your gift!", DialogStyle.BodyFontSize * 0.85f, DialogStyle.BodyText, shadow: false).Node;

        // Collect comes before the video button: a tap on the first button that takes one collects.
        var get = DialogStyle.SecondaryButton(panel, "BtnGet", "Collect", new Vector2(0, -460));
        get.onClick = show.ClickClose;
        // Collecting shows the gold the gift brought wherever the count is on screen.
        show.func_callback_close = dialog.FreshMoney;
        get.Node.SetActive(false);
        dialog.btnGet = get;
        var ad = DialogStyle.PrimaryButton(panel, "BtnAd", "Double x2", new Vector2(0, -290), new Vector2(480, DialogStyle.ButtonSize.Y));
        DialogStyle.VideoMark(ad);
        ad.onClick = dialog.ClickBtnAdv;
        ad.Node.SetActive(false);
        dialog.btnAd = ad;

        show.closeBtn = get;
        return show.Node;
    }

    /// <summary>Slow turning rays behind the boxes (a degree at a time); their animator starts switched off.</summary>
    private static void BuildExchange(Node panel)
    {
        var widget = panel.AddChild("WidgetNode");
        widget.LocalPosition = new Vector2(0, BoxRowY);
        var exchange = widget.AddChild("RootNode").AddChild("DailyBox-exchange");
        exchange.Size = new Vector2(900, 900);
        for (var i = 0; i < 6; i++)
        {
            DialogStyle.Shape(exchange, "Ray" + i, Vector2.Zero, new Vector2(760, 64), DialogStyle.Rays, 32).LocalRotation = i * 30f;
        }
        var animator = exchange.AddComponent<Animator>();
        animator.clips =
        [
            // A turn of a degree a step, 30 steps a second: as smooth to the eye as every frame, drawn half as often.
            new AnimationClip("Shine", 12f, loop: true, frameRate: 30f) { Stepped = true }.Rotate("", (0f, 0f), (12f, -360f)).Fade("", (0f, 0f), (1f, 1f), (12f, 1f)),
        ];
        animator.defaultClip = "Shine";
        animator.Enabled = false;
        exchange.GetOrAddComponent<FadeGroup>().Alpha = 0f;
    }

    private static Node BuildBox(Node row, int index, DailyRewardDialog dialog)
    {
        var box = row.AddChild("Box" + index);
        box.Size = BoxSize;
        box.LocalScale = Vector2.Zero;

        var glow = DialogStyle.Shape(box, "Glow", new Vector2(0, 10), BoxSize * 1.2f, DialogStyle.Glow, BoxSize.X * 0.6f);
        glow.GetOrAddComponent<FadeGroup>().Alpha = 0f;

        var spine = box.AddChild("Spine");
        spine.Size = BoxSize;
        var color = DialogStyle.GiftBoxColors[index % DialogStyle.GiftBoxColors.Length];
        var closed = DialogStyle.Picture(spine, "Closed", Vector2.Zero, BoxSize, DialogArt.GiftBox(index), color);
        closed.GetComponent<Image>()!.RaycastTarget = true;
        var open = DialogStyle.Picture(spine, "Open", Vector2.Zero, BoxSize, DialogArt.GiftBoxOpen(index), color);
        open.GetComponent<Image>()!.RaycastTarget = true;
        open.SetActive(false);
        var skeleton = spine.AddComponent<Animator>();
        skeleton.clips =
        [
            new AnimationClip("choose", 0.4f).Move("", (0f, Vector2.Zero), (0.15f, new Vector2(0, 50)), (0.3f, Vector2.Zero))
                .Scale("", (0f, Vector2.One), (0.3f, new Vector2(1.1f, 0.9f)), (0.4f, Vector2.One)),
            new AnimationClip("choose-idel", 1f).Move("", (0f, Vector2.Zero), (0.5f, new Vector2(0, 12)), (1f, Vector2.Zero)),
        ];

        var plate = box.AddChild("ImageR");
        plate.LocalPosition = new Vector2(0, -(BoxSize.Y * 0.5f) - 40);
        var colors = DialogStyle.AmountPlate;
        var face = DialogStyle.Shape(plate, "Image", Vector2.Zero, new Vector2(200, 84), colors.Face, 42);
        DialogStyle.Text(face, "Text", new Vector2(0, 2), new Vector2(200, 84), "x0", DialogStyle.AmountFontSize, colors.Text, shadow: false);

        var animator = box.AddComponent<Animator>();
        animator.clips =
        [
            new AnimationClip("AniStart", 0.45f).Scale("", (0f, 0f), (0.3f, 1.15f), (0.45f, 1f)),
            new AnimationClip("AniOpen", 0.7f)
                .Rotate("Spine/Closed", (0f, 0f), (0.08f, -10f), (0.16f, 10f), (0.24f, -10f), (0.32f, 0f))
                .Show("Spine/Closed", (0f, 1f), (0.32f, 0f))
                .Show("Spine/Open", (0f, 0f), (0.32f, 1f))
                .Scale("Spine/Open", (0.32f, 0.8f), (0.45f, 1.2f), (0.7f, 1f))
                .Fade("Glow", (0.32f, 0f), (0.5f, 1f))
                .Scale("Glow", (0.32f, 0.5f), (0.7f, 1.3f)),
            new AnimationClip("AniDestroy", 0.35f).Scale("", (0f, 1f), (0.1f, 1.1f), (0.35f, 0f)).Fade("", (0f, 1f), (0.35f, 0f)),
        ];

        var button = box.AddComponent<MButton>();
        button.nTag = index;
        button.onClick = dialog.ClickBtnBox;
        return box;
    }
}
