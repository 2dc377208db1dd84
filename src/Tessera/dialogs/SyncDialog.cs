using System.Globalization;
using System.Text;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// The sync panel, from the settings dialog: whether this computer syncs its progress and as whom, and the
/// ways to start: a code typed in from another computer, a new player when the service takes them, and, once
/// linked, a code for another computer (with its countdown and the service's address) and unlinking. One page
/// shows at a time. The token itself is never shown; a code is, since the player copies it by hand.
/// </summary>
public sealed class SyncDialog : DialogShow
{
    public const string Path = "_Prefabs/SyncDialog";

    /// <summary>Pages of the panel: one is active.</summary>
    public Node? pageStatus;
    public Node? pageCode;
    public Node? pageEnter;
    public Node? pageSignUp;

    public Label? textState;
    public Label? textMessage;
    public TextField? fieldAddress;
    public MButton? btnEnterCode;
    public MButton? btnSignUp;
    public MButton? btnLinkOther;
    public MButton? btnUnlink;

    public Label? textCode;
    public Label? textCountdown;
    public Image? barCountdown;
    public Label? textCodeService;

    public TextField? fieldCode;
    public Label? textEnterService;
    public MButton? btnLink;

    public TextField? fieldName;
    public MButton? btnSignUpSend;

    public Node? pageBoardName;
    public MButton? btnBoardName;
    public TextField? fieldBoardName;
    public MButton? btnBoardNameSend;

    /// <summary>The settings dialog the panel was opened from: it closes too once this computer is linked.</summary>
    public DialogShow? owner;

    private DateTime _codeExpires;
    private int _codeSeconds;
    private int _shownSeconds = -1;
    private float _sinceRefresh;
    private bool _busy;
    private bool _signUpOpen;
    private string? _askedSignUp;
    private float _askSignUpIn = -1;

    /// <summary>What the status page was last built from: the look once a second builds it again only when one changed.</summary>
    private (bool Linked, bool FromEnvironment, string? Error, DateTime? Synced, string? Service, int Address, bool SignUp) _statusFrom;

    /// <summary>Seconds after the last key in the address field before the service there is asked about sign-up.</summary>
    private const float AskAfterTyping = 0.8f;

    /// <summary>Opens the panel over what is shown.</summary>
    public static SyncDialog? Open(DialogShow? owner)
    {
        var dialog = SceneMgr.AddNode<SyncDialog>(Path);
        if (dialog != null)
        {
            dialog.owner = owner;
        }
        return dialog;
    }

    /// <summary>Keeps the letters and digits of a code, in capitals: a pasted code may have its dash or blanks.</summary>
    public static char? CodeCharacter(char c) => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : null;

    /// <summary>A code as typed, with the dash after its fourth character.</summary>
    public static string ShowCode(string code) => code.Length > 4 ? code[..4] + "-" + code[4..] : code;

    protected override void Start()
    {
        if (fieldAddress != null)
        {
            fieldAddress.SetText(Settings.Current.DataServiceUrl ?? "");
            fieldAddress.onChanged = AddressTyped;
        }
        if (fieldCode != null)
        {
            fieldCode.accept = CodeCharacter;
            fieldCode.format = ShowCode;
            fieldCode.maxLength = 8;
        }
        if (fieldName != null)
        {
            fieldName.accept = c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : null;
        }
        ShowPage(pageStatus);
        var account = SyncAccount.I;
        if (account.Linked)
        {
            account.Refresh(() =>
            {
                if (!IsDestroyed)
                {
                    ShowStatus();
                }
            });
        }
        else
        {
            AskSignUp();
        }
        base.Start();
    }

    protected internal override void Update(float dt)
    {
        base.Update(dt);
        _sinceRefresh += dt;
        if (_askSignUpIn >= 0 && (_askSignUpIn -= dt) < 0 && fieldAddress != null && Settings.TryOrigin(fieldAddress.Text, out var typed, out _))
        {
            AskSignUp(typed);
        }
        if (pageStatus is { ActiveSelf: true } && _sinceRefresh >= 1f)
        {
            _sinceRefresh = 0;
            if (StatusFrom() != _statusFrom)
            {
                ShowStatus();
            }
        }
        if (pageCode is { ActiveSelf: true } && Game is { } game)
        {
            var left = (int)Math.Ceiling(Math.Max(0, (_codeExpires - game.Services.Clock.UtcNow).TotalSeconds));
            if (left != _shownSeconds)
            {
                _shownSeconds = left;
                Set(textCountdown, left > 0 ? string.Format(CultureInfo.InvariantCulture, "Expires in {0}:{1:00}", left / 60, left % 60) : "Expired: make a new code");
                if (barCountdown != null)
                {
                    barCountdown.FillAmount = _codeSeconds > 0 ? (float)left / _codeSeconds : 0;
                }
            }
        }
    }

    /// <summary>The first page: the state, and what can be done from it.</summary>
    public void ShowStatus()
    {
        _statusFrom = StatusFrom();
        var account = SyncAccount.I;
        var linked = account.Linked;
        var text = new StringBuilder();
        if (!linked)
        {
            text.Append("Sync is off: progress stays on this computer.");
            var address = fieldAddress?.Text ?? Settings.Current.DataServiceUrl ?? "";
            text.Append(!Settings.TryOrigin(address, out _, out _) ? " Type the service's address to start." : " Enter a code from a computer that syncs" + (_signUpOpen ? ", or sign up." : "."));
        }
        else
        {
            text.Append(account.FromEnvironment && account.PlayerName.Length == 0 ? "Syncing with the development token." : "Syncing as " + Named(account.PlayerName) + " on " + Named(account.DeviceName) + ".");
            if (account.LastError is { } error)
            {
                text.Append(" Last try failed: ").Append(error);
            }
            else if (account.LastSynced is { } at)
            {
                text.Append(" Last synced at ").Append(at.ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append('.');
            }
            else
            {
                text.Append(" Not synced yet in this run.");
            }
            text.Append(" Service: ").Append(Settings.Current.DataServiceUrl).Append('.');
        }
        Set(textState, text.ToString());
        fieldAddress?.Node.SetActive(!linked);
        btnEnterCode?.Node.SetActive(!linked);
        btnSignUp?.Node.SetActive(!linked && _signUpOpen);
        btnLinkOther?.Node.SetActive(linked);
        btnUnlink?.Node.SetActive(linked && !account.FromEnvironment);
        btnBoardName?.Node.SetActive(linked);
    }

    public void ClickBoardName(MButton button)
    {
        fieldBoardName?.SetText(SyncAccount.I.BoardName);
        ShowPage(pageBoardName);
    }

    /// <summary>Checks the typed name by the board's rule, then sends it; what is wrong is said at once.</summary>
    public void ClickBoardNameSend(MButton button)
    {
        if (_busy)
        {
            return;
        }
        if (DisplayName.Check(fieldBoardName?.Text, out var problem) is not { } name)
        {
            Set(textMessage, problem);
            return;
        }
        Busy("Saving the name...");
        SyncAccount.I.SetBoardName(name, failure =>
        {
            if (IsDestroyed)
            {
                return;
            }
            _busy = false;
            if (failure != null)
            {
                Set(textMessage, failure);
                return;
            }
            Set(textMessage, "The board shows you as " + name + ".");
            ShowPage(pageStatus);
        });
    }

    public void ClickEnterCode(MButton button)
    {
        if (TakeAddress())
        {
            Set(textEnterService, "Service: " + Settings.Current.DataServiceUrl);
            fieldCode?.SetText("");
            ShowPage(pageEnter);
        }
    }

    public void ClickSignUp(MButton button)
    {
        if (TakeAddress())
        {
            fieldName?.SetText("");
            ShowPage(pageSignUp);
        }
    }

    /// <summary>Asks for a code for another computer and shows it with its countdown.</summary>
    public void ClickLinkOther(MButton button)
    {
        if (_busy)
        {
            return;
        }
        Busy("Asking the service for a code...");
        SyncAccount.I.RequestCode((code, seconds, failure) =>
        {
            if (IsDestroyed)
            {
                return;
            }
            _busy = false;
            if (code == null)
            {
                Set(textMessage, failure ?? "");
                return;
            }
            Set(textMessage, "");
            Set(textCode, code);
            Set(textCodeService, "Service: " + Settings.Current.DataServiceUrl);
            _codeSeconds = seconds;
            _codeExpires = (Game?.Services.Clock.UtcNow ?? default).AddSeconds(seconds);
            _shownSeconds = -1;
            ShowPage(pageCode);
        });
    }

    public void ClickUnlink(MButton button)
    {
        SyncAccount.I.Unlink();
        Set(textMessage, "This computer no longer syncs. Its progress stays here.");
        _askedSignUp = null;
        AskSignUp();
        ShowStatus();
    }

    /// <summary>Sends the typed code; once linked the panel and the settings close and the menu opens on the player's progress.</summary>
    public void ClickLink(MButton button)
    {
        var code = fieldCode?.Text ?? "";
        if (_busy)
        {
            return;
        }
        if (code.Length != 8)
        {
            Set(textMessage, "A code has 8 letters and digits.");
            return;
        }
        Busy("Linking...");
        SyncAccount.I.Redeem(code, Linked);
    }

    public void ClickSignUpSend(MButton button)
    {
        var name = fieldName?.Text ?? "";
        if (_busy)
        {
            return;
        }
        if (name.Length == 0)
        {
            Set(textMessage, "Choose a name first.");
            return;
        }
        Busy("Signing up...");
        SyncAccount.I.SignUp(name, Linked);
    }

    public void ClickBack(MButton button)
    {
        Set(textMessage, "");
        ShowPage(pageStatus);
    }

    private void Linked(string? failure)
    {
        if (IsDestroyed)
        {
            return;
        }
        _busy = false;
        if (failure != null)
        {
            Set(textMessage, failure);
            return;
        }
        var settings = owner;
        Close(() =>
        {
            if (settings is { IsDestroyed: false })
            {
                settings.Close(null);
            }
            SceneMgr.LoadScene("MainScene");
        });
    }

    private bool TakeAddress()
    {
        if (fieldAddress == null || !fieldAddress.Node.ActiveSelf)
        {
            return Settings.Current.DataServiceUrl != null;
        }
        if (SyncAccount.I.SetServiceAddress(fieldAddress.Text) is { } why)
        {
            Set(textMessage, why);
            return false;
        }
        Set(textMessage, "");
        return true;
    }

    /// <summary>An address typed whole (an origin the game takes) is asked whether it takes new players.</summary>
    private void AddressTyped(TextField field)
    {
        _askSignUpIn = AskAfterTyping;
        if (_signUpOpen && (!Settings.TryOrigin(field.Text, out var origin, out _) || origin != _askedSignUp))
        {
            _signUpOpen = false;
            ShowStatus();
        }
    }

    private void AskSignUp(string? origin = null)
    {
        origin ??= Settings.Current.DataServiceUrl;
        if (origin == null || origin == _askedSignUp)
        {
            return;
        }
        _askedSignUp = origin;
        SyncAccount.I.AskSignUp(open =>
        {
            if (!IsDestroyed && _askedSignUp == origin)
            {
                _signUpOpen = open == true;
                ShowStatus();
            }
        }, origin);
    }

    private void Busy(string message)
    {
        _busy = true;
        Set(textMessage, message);
    }

    private void ShowPage(Node? page)
    {
        foreach (var p in new[] { pageStatus, pageCode, pageEnter, pageSignUp, pageBoardName })
        {
            p?.SetActive(p == page);
        }
        if (fieldAddress != null)
        {
            fieldAddress.Focused = page == pageStatus;
        }
        if (fieldCode != null)
        {
            fieldCode.Focused = page == pageEnter;
        }
        if (fieldName != null)
        {
            fieldName.Focused = page == pageSignUp;
        }
        if (fieldBoardName != null)
        {
            fieldBoardName.Focused = page == pageBoardName;
            fieldBoardName.maxLength = DisplayName.MaxLength;
        }
        if (page == pageStatus)
        {
            ShowStatus();
        }
    }

    // The names come with a link or a refresh, which show the page themselves; reading them here would read the store.
    private (bool, bool, string?, DateTime?, string?, int, bool) StatusFrom()
    {
        var account = SyncAccount.I;
        return (account.Linked, account.FromEnvironment, account.LastError, account.LastSynced, Settings.Current.DataServiceUrl, fieldAddress?.Changes ?? 0, _signUpOpen);
    }

    private static string Named(string name) => name.Length > 0 ? name : "(unknown)";

    private static void Set(Label? label, string text)
    {
        if (label != null)
        {
            DialogStyle.SetText(label, text);
        }
    }
}
