using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// The settings button of a scene: adds the settings dialog that fits the scene and tells it where it is
/// (<c>Open(bShowBtnHome)</c>, <c>OpenInSudoku()</c>, <c>OpenInPuzzle()</c>).
/// </summary>
public sealed class InitSetting : Component
{
    public const string SettingDialogPath = "_Prefabs/SettingDialog";
    public const string SudokuSettingDialogPath = "_Prefabs/SettingDialog_suduku";

    /// <summary>The dialog shows its home button (template data).</summary>
    public bool bShowBtnHome;

    public void ClickOpen(MButton button) => SceneMgr.AddNode<SettingDialog>(SettingDialogPath)?.Open(bShowBtnHome);

    public void ClickOpenInSudoku(MButton button) => SceneMgr.AddNode<SettingDialog>(SudokuSettingDialogPath)?.OpenInSudoku();

    public void ClickOpenInPuzzle(MButton button) => SceneMgr.AddNode<SettingDialog>(SettingDialogPath)?.OpenInPuzzle();
}
