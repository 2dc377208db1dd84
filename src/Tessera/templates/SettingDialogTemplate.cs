/*
 * Builds the settings dialog in two variants from one private Build, whose flag picks the root's
 * name, the panel height and whether there is a level list button. Rows are placed from the top
 * down with a running y, so every row below an added or removed one shifts by itself. Each button
 * is stored in a SettingDialog field and tied to one of its click methods; the finished root is
 * returned.
 */
using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// "_Prefabs/SettingDialog" (the level mode and the menus: music, sound, colour marks, sync, home, levels,
/// restart, continue, and the keys in a help line) and "_Prefabs/SettingDialog_suduku" (block sudoku: the same without
/// the level list).
/// </summary>
public static class SettingDialogTemplate
{
    public static Node Build() => Build(sudoku: false);

    public static Node BuildSudoku() => Build(sudoku: true);

    private static Node Build(bool sudoku)
    {
        // The 170 between the heights is exactly the step of the Levels row left out for sudoku,
        // so the help line ends up 150 above the panel's lower edge in both: -645 against -795,
        // and -560 against -710.
        var size = new Vector2(880, sudoku ? 1420 : 1590);
        var show = DialogStyle.DialogRoot<DialogShow>(sudoku ? "SettingDialog_suduku" : "SettingDialog");
        var dialog = show.Node.AddComponent<SettingDialog>();
        var panel = DialogStyle.Panel(show.Node, size);
        DialogStyle.Title(panel, size, "Settings");
        var top = (size.Y * 0.5f) - 200;

        // The on and off buttons of a pair lie on the same spot and share one click method. Both
        // are built here without being hidden, so only one of them should be left active at a
        // time.
        dialog.btnMusicOn = Switch(panel, "BtnMusicOn", new Vector2(-150, top), "music_on", "M", dialog.ClickBtnMusic);
        dialog.btnMusicOff = Switch(panel, "BtnMusicOff", new Vector2(-150, top), "music_off", "m", dialog.ClickBtnMusic);
        dialog.btnSoundOn = Switch(panel, "BtnSoundOn", new Vector2(150, top), "sound_on", "S", dialog.ClickBtnSound);
        dialog.btnSoundOff = Switch(panel, "BtnSoundOff", new Vector2(150, top), "sound_off", "s", dialog.ClickBtnSound);

        var y = top - 200;
        dialog.btnColorMarks = DialogStyle.SecondaryButton(panel, "BtnColorMarks", SettingDialog.ColorMarksText(false), new Vector2(0, y), new Vector2(660, 132));
        dialog.btnColorMarks.onClick = dialog.ClickBtnColorMarks;
        y -= 170;
        dialog.btnSync = DialogStyle.SecondaryButton(panel, "BtnSync", "Sync", new Vector2(0, y));
        dialog.btnSync.onClick = dialog.ClickBtnSync;
        y -= 170;
        dialog.btnHome = DialogStyle.SecondaryButton(panel, "BtnHome", "Home", new Vector2(0, y));
        dialog.btnHome.onClick = dialog.ClickBtnHome;
        if (!sudoku)
        {
            // Stepping y inside the branch closes the gap when the row is missing: Restart lands
            // at -285 with the Levels row and at -200 without it.
            y -= 170;
            dialog.btnLevel = DialogStyle.SecondaryButton(panel, "BtnLevel", "Levels", new Vector2(0, y));
            dialog.btnLevel.onClick = dialog.ClickBtnLevel;
        }
        y -= 170;
        dialog.btnBtnAgin = DialogStyle.SecondaryButton(panel, "BtnAgin", "Restart", new Vector2(0, y));
        dialog.btnBtnAgin.onClick = dialog.ClickBtnAgin;
        y -= 170;
        dialog.btnContinue = DialogStyle.PrimaryButton(panel, "BtnContinue", "Continue", new Vector2(0, y));
        dialog.btnContinue.onClick = dialog.ClickClose;
        y -= 190;
        DialogStyle.Body(panel, new Vector2(0, y), new Vector2(720, 130), SettingDialog.KeysHelp, DialogStyle.SmallFontSize * 0.8f);

        var close = DialogStyle.CloseButton(panel, size);
        close.onClick = dialog.ClickClose;
        show.closeBtn = close;
        show.tfRoot = panel;
        dialog.tfBackground = panel;
        // Read only after the layout above has placed the buttons. The sudoku variant has no level
        // button, so its stored height is 0, which is a filler and not a real row position.
        dialog.btnHomePosy = dialog.btnHome.Node.LocalPosition.Y;
        dialog.btnLevelPosy = dialog.btnLevel?.Node.LocalPosition.Y ?? 0;
        return show.Node;
    }

    private static MButton Switch(Node panel, string name, Vector2 position, string icon, string glyph, Action<MButton> click)
    {
        var button = DialogStyle.IconButton(panel, name, position, DialogStyle.Round, DialogArt.Icon(icon), glyph, diameter: 170);
        button.onClick = click;
        return button;
    }
}
