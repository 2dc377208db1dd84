/*
 * Registers three development scenes and one sample dialog with the template registry, each as a
 * factory that builds its node tree when called. The scenes share one builder, which lays out a
 * fixed picture of a running game and then attaches a DevSceneDriver told what to open. The driver
 * acts in its Start, and for the dialog scene it asks for the sample dialog by its path. Register
 * therefore has to run before one of these scenes is opened.
 */
using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// Development scenes that show the dialogs over a game-like backdrop ("_ScenePrefab/TipDemo",
/// "_ScenePrefab/WaitingDemo", "_ScenePrefab/DialogDemo"), for checking the look in the window.
/// </summary>
public static class DevScenes
{
    /// <summary>
    /// The names serve twice: after the scene prefix as the registry path, and as the name of the
    /// scene's root node.
    /// </summary>
    public const string TipDemo = "TipDemo";

    public const string WaitingDemo = "WaitingDemo";

    public const string DialogDemo = "DialogDemo";

    /// <summary>A dialog with every part of the style: title, text, both kinds of button, icon buttons, close.</summary>
    public const string StyleDialogPath = "_Prefabs/DevStyleDialog";

    public static readonly Color Sky = Color.FromBytes(122, 196, 246);

    public static readonly Color Ground = Color.FromBytes(255, 226, 168);

    public static void Register()
    {
        // A lambda is passed rather than a finished node, because Scene needs arguments and the
        // tree is to be built when the registry calls for it.
        TemplateRegistry.Register(SceneMgr.ScenePrefix + TipDemo, () => Scene(TipDemo, DevSceneShow.Tip));
        TemplateRegistry.Register(SceneMgr.ScenePrefix + WaitingDemo, () => Scene(WaitingDemo, DevSceneShow.Waiting));
        TemplateRegistry.Register(SceneMgr.ScenePrefix + DialogDemo, () => Scene(DialogDemo, DevSceneShow.Dialog));
        TemplateRegistry.Register(StyleDialogPath, StyleDialog);
    }

    /// <summary>
    /// Builds the same backdrop for each demo; only the root's name and the driver's setting
    /// differ. Apart from the driver nothing here has behaviour: the level, the time bar at 0.62
    /// and the pieces are fixed samples.
    /// </summary>
    private static Node Scene(string name, DevSceneShow show)
    {
        var scene = new Node(name) { Size = Camera.DesignSize };
        scene.AddComponent<Image>().Color = Sky;
        DialogStyle.Shape(scene, "Ground", new Vector2(0, -560), new Vector2(1080, 800), Ground, 0);
        DialogStyle.Text(scene, "Title", new Vector2(0, 780), new Vector2(1000, 160), "Tessera", 120, Color.White, shadow: true);
        DialogStyle.Text(scene, "Level", new Vector2(0, 640), new Vector2(1000, 80), "Level 12", 60, Color.White, shadow: true);
        DialogStyle.Bar(scene, "TimeBar", new Vector2(0, 570), new Vector2(640, 48), 0.62f);

        // A 6 x 6 board with a few pieces on it, and a tray of three pieces.
        var board = DialogStyle.Shape(scene, "Board", new Vector2(0, 120), new Vector2(820, 820), Color.FromBytes(70, 96, 160), 40);
        Color[] colors =
        [
            Color.FromBytes(255, 112, 96), Color.FromBytes(255, 196, 64), Color.FromBytes(110, 206, 90),
            Color.FromBytes(80, 170, 250), Color.FromBytes(178, 120, 240),
        ];
        for (var y = 0; y < 6; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                // A fixed formula picks the filled cells, so the board looks the same on each run.
                // In row y = 0 the remainders for x = 0 to 5 are 0, 2, 4, 1, 3, 0, so cells 0, 3
                // and 5 are filled.
                var filled = ((x * 7) + (y * 3)) % 5 < 2;
                var color = filled ? colors[(x + y) % colors.Length] : Color.FromBytes(96, 124, 190);
                // Cells are 120 wide at a pitch of 130, leaving gaps of 10. Centres run from -325
                // to 325, so the outer edges reach 385 and leave 25 inside the 820 board. The
                // names count from 1.
                DialogStyle.Shape(board, $"bgBlock{x + 1}_{y + 1}", new Vector2(-325 + (x * 130), -325 + (y * 130)), new Vector2(120, 120), color, 18);
            }
        }
        for (var i = 0; i < 3; i++)
        {
            var piece = scene.AddChild("part" + i);
            piece.LocalPosition = new Vector2(-320 + (i * 320), -620);
            for (var b = 0; b < 3; b++)
            {
                // The middle piece is a row at x = -64, 0, 64. The other two are corners: blocks
                // 0, 1, 2 land at (0, 0), (64, 0) and (0, 64), by the remainder and the integer
                // quotient of b / 2.
                var offset = i == 1 ? new Vector2((b - 1) * 64, 0) : new Vector2((b % 2) * 64, (b / 2) * 64);
                DialogStyle.Shape(piece, "partBlock" + b, offset, new Vector2(60, 60), colors[(i * 2) % colors.Length], 10);
            }
        }
        // The driver reads show in its Start, so the value has to be in place before that runs;
        // left unset it would be Tip, the zero value.
        scene.AddComponent<DevSceneDriver>().show = show;
        return scene;
    }

    private static Node StyleDialog()
    {
        var size = new Vector2(900, 960);
        var dialog = DialogStyle.DialogRoot<DialogShow>("DevStyleDialog");
        var panel = DialogStyle.Panel(dialog.Node, size);
        DialogStyle.Title(panel, size, "Settings");
        DialogStyle.Body(panel, new Vector2(0, 230), new Vector2(720, 190), "Every dialog of the game is built from these parts.");
        DialogStyle.IconButton(panel, "BtnMusic", new Vector2(-150, 40), DialogStyle.Round, DialogArt.Icon("music_on"), glyph: "M", diameter: 150);
        DialogStyle.IconButton(panel, "BtnSound", new Vector2(150, 40), DialogStyle.Round, DialogArt.Icon("sound_on"), glyph: "S", diameter: 150);
        DialogStyle.SecondaryButton(panel, "BtnHome", "Home", new Vector2(0, -170));
        var resume = DialogStyle.PrimaryButton(panel, "BtnContinue", "Continue", new Vector2(0, -340));
        var close = DialogStyle.CloseButton(panel, size);
        // Both buttons only close the dialog; the music, sound and home buttons get no handler
        // here.
        resume.onClick = dialog.ClickClose;
        close.onClick = dialog.ClickClose;
        dialog.closeBtn = close;
        dialog.tfRoot = panel;
        return dialog.Node;
    }
}
