using Tessera.Core;
using Tessera.Platform;
using Tessera.Services;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// The settings dialog of both modes: music, sound and colour-blind mark switches, and in a game home, level
/// selection, restart and continue; a help line lists the keys. The game pauses while it exists. Switch changes act at once and are stored when
/// the dialog goes, only if they differ from what is stored.
/// </summary>
public sealed class SettingDialog : Component
{
    public const string Path = "_Prefabs/SettingDialog";

    public const string SudokuPath = "_Prefabs/SettingDialog_suduku";

    public MButton? btnMusicOn;
    public MButton? btnMusicOff;
    public MButton? btnSoundOn;
    public MButton? btnSoundOff;
    public MButton? btnHome;
    public MButton? btnLevel;
    public MButton? btnContinue;
    public MButton? btnBtnAgin;

    /// <summary>Opens the sync panel: linking this computer to the player's other ones.</summary>
    public MButton? btnSync;

    /// <summary>Switches the colour-blind marks; its text says whether they show.</summary>
    public MButton? btnColorMarks;

    /// <summary>The help line: what the keys do in play and in dialogs.</summary>
    public const string KeysHelp = "Keys: 1-9 pick a piece, arrows move it (or scroll the tray), Enter or Space place, Esc back, D deposit box, R turn (rotation on). Right click: piece back. F11: full screen.";

    public Node? tfBackground;
    public Node? sudukuBG;
    public Node? puzzleBG;

    public float btnLevelPosy;
    public float btnHomePosy;

    // The dialog is on its way out: a second close, home, level or restart (a double click) does nothing.
    private bool _closing;

    protected override void Awake()
    {
        _BtnMusic(AudioMgr.I?.IsMusicOn ?? true);
        _BtnSound(AudioMgr.I?.IsSoundOn ?? true);
        _BtnColorMarks(ColorMarks.Shown);
        DispatcherMgr.Emit("GamePause", true);
    }

    protected override void OnDestroy()
    {
        DispatcherMgr.Emit("GamePause", false);
        var audio = AudioMgr.I;
        var user = DB.User;
        if (audio == null || user == null)
        {
            return;
        }
        if (user.BMusic != audio.IsMusicOn)
        {
            user.BMusic = audio.IsMusicOn;
        }
        if (user.BSound != audio.IsSoundOn)
        {
            user.BSound = audio.IsSoundOn;
        }
    }

    public void Open(bool b_show_btn_home) => btnHome?.Node.SetActive(b_show_btn_home);

    public void OpenInSudoku()
    {
    }

    public void OpenInPuzzle()
    {
    }

    public void ClickBtnMusic(MButton button)
    {
        var audio = AudioMgr.I;
        if (audio == null)
        {
            return;
        }
        audio.SetMusicOn(!audio.IsMusicOn);
        _BtnMusic(audio.IsMusicOn);
    }

    public void ClickBtnSound(MButton button)
    {
        var audio = AudioMgr.I;
        if (audio == null)
        {
            return;
        }
        audio.SetSoundOn(!audio.IsSoundOn);
        _BtnSound(audio.IsSoundOn);
    }

    /// <summary>The colour-blind marks on or off, stored with the player's settings at once.</summary>
    public void ClickBtnColorMarks(MButton button)
    {
        ColorMarks.Shown = !ColorMarks.Shown;
        _BtnColorMarks(ColorMarks.Shown);
    }

    /// <summary>The sync panel over the settings; once this computer is linked both close.</summary>
    public void ClickBtnSync(MButton button)
    {
        if (!_closing)
        {
            SyncDialog.Open(Node.GetComponent<DialogShow>());
        }
    }

    public static string ColorMarksText(bool shown) => shown ? "Colour marks: on" : "Colour marks: off";

    public void _BtnColorMarks(bool shown)
    {
        if (btnColorMarks?.Node.FindChildByName("Text")?.GetComponent<Label>() is { } label)
        {
            label.Text = ColorMarksText(shown);
        }
    }

    public void _BtnMusic(bool isOn)
    {
        btnMusicOn?.Node.SetActive(isOn);
        btnMusicOff?.Node.SetActive(!isOn);
    }

    public void _BtnSound(bool isOn)
    {
        btnSoundOn?.Node.SetActive(isOn);
        btnSoundOff?.Node.SetActive(!isOn);
    }

    /// <summary>Closes the dialog behind an interstitial (refused or failed, it closes all the same).</summary>
    public void ClickClose(MButton btn) => CloseThen(btn, home: false);

    public void ClickBtnHome(MButton button) => CloseThen(button, home: true);

    /// <summary>Closes, and asks the level mode for the level list (it may open while the dialog still lifts out).</summary>
    public void ClickBtnLevel(MButton btnLevel)
    {
        if (_closing)
        {
            return;
        }
        ClickClose(btnLevel);
        DispatcherMgr.Emit("SETUP", "level");
    }

    /// <summary>Restarts the game (behind the interstitial), then closes.</summary>
    public void ClickBtnAgin(MButton btnAgin)
    {
        if (_closing)
        {
            return;
        }
        DispatcherMgr.Emit("SETUP", "agin");
        ClickClose(btnAgin);
    }

    public void ClickBtnCountinue(MButton btnCountinue) => DispatcherMgr.Emit("SETUP", "contune");

    private void CloseThen(MButton btn, bool home)
    {
        if (_closing)
        {
            return;
        }
        _closing = true;
        btn.interactable = false;
        Global.ShowInterstitial(_ =>
        {
            if (!btn.IsDestroyed)
            {
                btn.interactable = true;
            }
            if (IsDestroyed)
            {
                return;
            }
            Node.GetComponent<DialogShow>()?.Close(null);
            if (home)
            {
                SceneMgr.LoadScene("MainScene");
                GameEvents.SendQuit(null);
            }
        }, INTER_PLACE.Set);
    }
}
