using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Frame;

/// <summary>
/// The settings button of a scene: adds the settings dialog that fits the scene. The dialog's own code
/// opens it (<c>Open(bShowBtnHome)</c> from the menu, <c>OpenInSudoku()</c>, <c>OpenInPuzzle()</c>) once
/// its template is registered; these handlers are where that call goes.
/// </summary>
public sealed class InitSetting : Component
{
    public const string SettingDialogPath = "_Prefabs/SettingDialog";
    public const string SudokuSettingDialogPath = "_Prefabs/SettingDialog_suduku";

    /// <summary>The dialog shows its home button (template data).</summary>
    public bool bShowBtnHome;

    public void ClickOpen(MButton button) => SceneMgr.AddNode<Node>(SettingDialogPath);

    public void ClickOpenInSudoku(MButton button) => SceneMgr.AddNode<Node>(SudokuSettingDialogPath);

    public void ClickOpenInPuzzle(MButton button) => SceneMgr.AddNode<Node>(SettingDialogPath);
}
