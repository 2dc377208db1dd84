using Tessera.Core;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// The level countdown: a time bar, an optional "mm:ss" label, and an alarm clock for the last 30 seconds.
/// It counts down smoothly in game time, pauses while a dialog says "GamePause" true, and calls its owner
/// back once when it reaches zero. A countdown is set up paused by <see cref="InitTime(int, float, Action?)"/>
/// and started by <see cref="Play"/>; it ends quietly when the node is destroyed.
/// <para>
/// It never runs while something covers play (<see cref="SceneMgr.PlayCovered"/>: any dialog, list, message
/// or the waiting overlay): a running countdown stops the moment one opens and goes on once the last one has
/// gone, and a <see cref="Play"/> asked for meanwhile waits for that too. While the window is in the background
/// it waits the same way.
/// </para>
/// </summary>
public sealed class TimeProgress : Component
{
    /// <summary>Shows the seconds left as "mm:ss"; may be absent.</summary>
    public Label? textTime;

    /// <summary>Filled by seconds left / full time.</summary>
    public Image? bar;

    /// <summary>The alarm clock, shown when fewer than 30 whole seconds are left; may be absent.</summary>
    public Node? tfClockAni;

    /// <summary>The bar's normal look, hidden while the alarm shows; may be absent.</summary>
    public Node? tfColorNor;

    /// <summary>Whole seconds left.</summary>
    public int nTime;

    /// <summary>The running countdown, or none.</summary>
    public Tweener? pTweener;

    /// <summary>The full time of the countdown, the bar's denominator.</summary>
    public float tTime;

    // The text last written to the label and the whole seconds it shows: the countdown calls in every
    // frame, and the label only needs a new string when the second changes.
    private string? _labelText;
    private int _labelSeconds;

    /// <summary>The countdown's texts, one per whole second, made when it is set up so a running countdown allocates nothing.</summary>
    private string?[] _labels = [];

    // Asked to run while play was covered: it starts once nothing covers it.
    private bool _held;
    private Action? _onCovered;
    private Game? _game;
    private Action<bool>? _onApplicationPause;
    private bool _inBackground;

    public int Time => nTime;

    /// <summary>Seconds left, to the fraction; 0 when there is no countdown.</summary>
    public float TimeLeft { get; private set; }

    public int TimeMax => (int)tTime;

    protected override void OnEnable()
    {
        DispatcherMgr.On<bool>("GamePause", SetGamePause);
        SceneMgr.PlayCoveredBegins += _onCovered ??= OnPlayCovered;
        _game = Game;
        _game?.ApplicationPause += _onApplicationPause ??= OnApplicationPause;
    }

    protected override void OnDisable()
    {
        DispatcherMgr.Off<bool>("GamePause", SetGamePause);
        SceneMgr.PlayCoveredBegins -= _onCovered;
        _game?.ApplicationPause -= _onApplicationPause;
        _game = null;
    }

    private bool Covered => SceneMgr.PlayCovered || _inBackground;

    private void OnApplicationPause(bool paused)
    {
        _inBackground = paused;
        if (paused)
        {
            OnPlayCovered();
        }
    }

    protected internal override void Update(float dt)
    {
        if (pTweener == null)
        {
            return;
        }
        if (Covered)
        {
            OnPlayCovered();
        }
        else if (_held)
        {
            _held = false;
            pTweener.Play();
        }
    }

    // Something opened over play: a running countdown waits for it to go.
    private void OnPlayCovered()
    {
        if (pTweener is { IsPlaying: true })
        {
            pTweener.Pause();
            _held = true;
        }
    }

    public void SetGamePause(bool b_pause)
    {
        if (b_pause)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    public void Pause()
    {
        _held = false;
        pTweener?.Pause();
    }

    /// <summary>Runs the countdown, at once or, while something covers play, once nothing does.</summary>
    public void Play()
    {
        if (pTweener == null)
        {
            return;
        }
        if (Covered)
        {
            _held = true;
            return;
        }
        pTweener.Play();
    }

    /// <summary>A countdown over the whole of <paramref name="n_time_max"/> seconds, paused.</summary>
    public TimeProgress InitTime(int n_time_max, Action? callback) => InitTime(n_time_max, n_time_max, callback);

    /// <summary>
    /// A countdown from <paramref name="f_time_residue"/> seconds against a full time of
    /// <paramref name="n_time_max"/>, paused; the previous one stops without its callback. A full time of 0
    /// means no countdown.
    /// </summary>
    public TimeProgress InitTime(int n_time_max, float f_time_residue, Action? callback)
    {
        tTime = n_time_max;
        Kill();
        if (n_time_max == 0)
        {
            return this;
        }
        PrepareLabels((int)MathF.Ceiling(MathF.Max(n_time_max, f_time_residue)));
        SetTime(f_time_residue);
        pTweener = Tweens.Float(f_time_residue, 0, f_time_residue, SetTime)
            .SetEase(Ease.Linear)
            .SetTarget(Node)
            .OnComplete(callback)
            .Paused();
        return this;
    }

    private void PrepareLabels(int seconds)
    {
        if (_labels.Length > seconds)
        {
            return;
        }
        var labels = new string?[seconds + 1];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = i < _labels.Length ? _labels[i] : Helper.FormatTimer(i);
        }
        _labels = labels;
    }

    /// <summary>Shows <paramref name="f_time"/> seconds left; below 30 whole seconds the alarm shows until <see cref="Kill"/>.</summary>
    public void SetTime(float f_time)
    {
        TimeLeft = f_time;
        nTime = (int)MathF.Floor(f_time);
        if (tfClockAni != null && !tfClockAni.ActiveSelf && nTime < 30)
        {
            tfClockAni.SetActive(true);
            tfColorNor?.SetActive(false);
        }
        UpdateTime(f_time);
    }

    public void UpdateTime(float f_time)
    {
        if (textTime != null)
        {
            var seconds = (int)MathF.Floor(f_time);
            if (seconds != _labelSeconds || !ReferenceEquals(textTime.Text, _labelText))
            {
                _labelSeconds = seconds;
                _labelText = seconds >= 0 && seconds < _labels.Length ? _labels[seconds] ??= Helper.FormatTimer(seconds) : Helper.FormatTimer(seconds);
                textTime.Text = _labelText;
            }
        }
        if (bar != null)
        {
            // A revived level may have more seconds left than its full time: the bar is then simply full.
            bar.FillAmount = Math.Clamp(f_time / tTime, 0f, 1f);
        }
    }

    /// <summary>Back to the normal look; the countdown stops without its callback and is forgotten.</summary>
    public void Kill()
    {
        tfClockAni?.SetActive(false);
        tfColorNor?.SetActive(true);
        pTweener?.Kill();
        pTweener = null;
        _held = false;
        // No countdown, no time left: nothing of the last one may pass for this one's.
        TimeLeft = 0;
    }

    /// <summary>Restarts the countdown from its full starting seconds, if there is one.</summary>
    public void RecoveryTime() => pTweener?.Restart();
}
