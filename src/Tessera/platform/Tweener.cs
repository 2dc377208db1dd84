/*
 * Drives one value from a start to an end, where the kind chooses which property, component or
 * callback is read and written. Every value travels as a Vector2: single numbers use X and leave Y
 * at 0, so one Lerp serves all kinds. Advance in the base class calls BeginBody once to settle the
 * start value, then Seek at each step and Rewind between runs or on a restart. These go through
 * Read and Write, which must agree on how a kind is packed.
 */
using System.Numerics;

namespace Tessera.Platform;

/// <summary>What a <see cref="Tweener"/> drives.</summary>
internal enum TweenKind
{
    /// <summary>Nothing: a timer whose completion is the point (delayed calls).</summary>
    Call = 0,
    LocalMove = 1,
    LocalMoveY = 2,
    Move = 3,
    Scale = 4,
    LocalRotate = 5,
    FadeGroupAlpha = 6,
    ImageAlpha = 7,
    LabelAlpha = 8,
    Float = 9,
    Int = 10,
}

/// <summary>
/// A tween of one value from its start to an end value: a node's position, scale or rotation, an opacity, or a
/// number handed to a callback. Made through <see cref="Tweens"/>.
/// </summary>
public sealed class Tweener : Tween
{
    private readonly TweenKind _kind;
    private readonly float _duration;
    private readonly Component? _component;
    private readonly Action<float>? _floatSetter;
    private readonly Func<float>? _floatGetter;
    private readonly Action<int>? _intSetter;
    private readonly Func<int>? _intGetter;
    /// <summary>
    /// True when the constructor was given the start value. Those constructors set no getter, so
    /// BeginBody must not call Read for them.
    /// </summary>
    private readonly bool _fixedFrom;
    private Vector2 _from;
    private Vector2 _to;

    internal Tweener(TweenKind kind, float duration, Node? target, Component? component, Vector2 to)
    {
        _kind = kind;
        _duration = MathF.Max(0, duration);
        _component = component;
        _to = to;
        Target = target;
    }

    /// <summary>
    /// Target stays null here, so only SetTarget ties the tween to a node's life.
    /// </summary>
    internal Tweener(float from, float to, float duration, Action<float> setter)
        : this(TweenKind.Float, duration, null, null, new Vector2(to, 0))
    {
        _from = new Vector2(from, 0);
        _fixedFrom = true;
        _floatSetter = setter;
    }

    internal Tweener(Func<float> getter, Action<float> setter, float to, float duration)
        : this(TweenKind.Float, duration, null, null, new Vector2(to, 0))
    {
        _floatGetter = getter;
        _floatSetter = setter;
    }

    internal Tweener(int from, int to, float duration, Action<int> setter)
        : this(TweenKind.Int, duration, null, null, new Vector2(to, 0))
    {
        _from = new Vector2(from, 0);
        _fixedFrom = true;
        _intSetter = setter;
    }

    internal Tweener(Func<int> getter, Action<int> setter, int to, float duration)
        : this(TweenKind.Int, duration, null, null, new Vector2(to, 0))
    {
        _intGetter = getter;
        _intSetter = setter;
    }

    public override float Duration => _duration;

    /// <summary>
    /// A component can be destroyed while its node lives on, so both are checked before a step
    /// writes to them.
    /// </summary>
    internal override bool TargetGone => base.TargetGone || (_component != null && _component.IsDestroyed);

    private protected override void BeginBody()
    {
        if (!_fixedFrom)
        {
            // Read after the delay, so changes made while waiting count. A restart keeps this
            // value and does not read again.
            _from = Read();
        }
    }

    private protected override void Seek(double time)
    {
        // A timer has no value to write; Advance still counts its time and Finish makes the call.
        if (_kind == TweenKind.Call)
        {
            return;
        }
        // A body of no length would divide 0 by 0, so it goes straight to progress 1. Otherwise
        // 0.5 s into 2 s gives 0.25 before easing.
        var k = _ease.Evaluate(_duration <= 0 ? 1f : (float)(time / _duration));
        Write(Vector2.Lerp(_from, _to, k));
    }

    private protected override void Rewind()
    {
        if (_kind != TweenKind.Call)
        {
            // Setters see this write too: a count from 0 to 10 with two loops hands out 10, then
            // 0, before the second run.
            Write(_from);
        }
    }

    private Vector2 Read()
    {
        // Null for number tweens that have no target; their arms below never touch it.
        var node = Target!;
        return _kind switch
        {
            TweenKind.LocalMove => node.LocalPosition,
            TweenKind.LocalMoveY => new Vector2(node.LocalPosition.Y, 0),
            TweenKind.Move => node.Position,
            TweenKind.Scale => node.LocalScale,
            TweenKind.LocalRotate => new Vector2(node.LocalRotation, 0),
            TweenKind.FadeGroupAlpha => new Vector2(((FadeGroup)_component!).Alpha, 0),
            TweenKind.ImageAlpha => new Vector2(((Image)_component!).Color.A, 0),
            TweenKind.LabelAlpha => new Vector2(((Label)_component!).Color.A, 0),
            TweenKind.Float => new Vector2(_floatGetter!(), 0),
            TweenKind.Int => new Vector2(_intGetter!(), 0),
            _ => default,
        };
    }

    private void Write(Vector2 v)
    {
        switch (_kind)
        {
            case TweenKind.LocalMove:
                Target!.LocalPosition = v;
                break;
            case TweenKind.LocalMoveY:
                // The y value is packed in X. The node's own x is taken afresh at each write, so
                // other code can move it meanwhile.
                Target!.LocalPosition = Target.LocalPosition with { Y = v.X };
                break;
            case TweenKind.Move:
                Target!.Position = v;
                break;
            case TweenKind.Scale:
                Target!.LocalScale = v;
                break;
            case TweenKind.LocalRotate:
                Target!.LocalRotation = v.X;
                break;
            case TweenKind.FadeGroupAlpha:
                ((FadeGroup)_component!).Alpha = v.X;
                break;
            case TweenKind.ImageAlpha:
                var image = (Image)_component!;
                image.Color = image.Color.WithAlpha(v.X);
                break;
            case TweenKind.LabelAlpha:
                var label = (Label)_component!;
                label.Color = label.Color.WithAlpha(v.X);
                break;
            case TweenKind.Float:
                _floatSetter!(v.X);
                break;
            case TweenKind.Int:
                // Halves round away from zero: 2.5 gives 3 and -2.5 gives -3, where the default
                // rounding would give 2 and -2.
                _intSetter!((int)MathF.Round(v.X, MidpointRounding.AwayFromZero));
                break;
        }
    }
}
