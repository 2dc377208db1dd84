using Tessera.Platform;

namespace Tessera.Puzzle;

/// <summary>
/// The breath of a hint's target: its opacity eases down to <see cref="Low"/> and back over
/// <see cref="HintGlow.BreathSeconds"/>, over and over. The opacity is set in steps of <see cref="Step"/>, and only
/// on the frames the guide hand leaves alone (<see cref="HintCarry.OnHandFrame"/>), so each change redraws the
/// target alone, a few times a second, and never as part of a box that also holds the hand far away.
/// </summary>
public sealed class HintBreath : Component
{
    /// <summary>The opacity at the bottom of a breath.</summary>
    public const float Low = 0.55f;

    /// <summary>Opacity steps the breath is shown in (six from full to low): small enough to read as a smooth glow.</summary>
    public const float Step = 0.075f;

    public FadeGroup? group;

    private float _time;
    private float _delay;
    private int _shown = -1;

    /// <summary>Starts the breath again from full opacity, after <paramref name="delay"/> seconds at full opacity.</summary>
    public void Restart(float delay)
    {
        _time = 0f;
        _delay = delay;
        _shown = -1;
        if (group != null)
        {
            group.Alpha = 1f;
        }
    }

    /// <summary>The opacity <paramref name="time"/> seconds into a breath, as it eases down and back up.</summary>
    public static float AlphaAt(float time)
    {
        var half = HintGlow.BreathSeconds * 0.5f;
        var t = time % HintGlow.BreathSeconds;
        var k = t < half ? Ease.InOutQuad.Evaluate(t / half) : 1f - Ease.InOutQuad.Evaluate((t - half) / half);
        return 1f + ((Low - 1f) * k);
    }

    protected internal override void Update(float dt)
    {
        if (group == null || Game is not { } game)
        {
            return;
        }
        if (_delay > 0f)
        {
            _delay -= dt;
            return;
        }
        _time = (_time + dt) % HintGlow.BreathSeconds;
        var level = (int)MathF.Round((1f - AlphaAt(_time)) / Step);
        if (level == _shown || HintCarry.OnHandFrame(game))
        {
            return;
        }
        _shown = level;
        group.Alpha = MathF.Max(Low, 1f - (level * Step));
    }
}
