namespace Tessera.Platform;

/// <summary>
/// Tweens, waits and callbacks laid out on one time line and played as one tween. <see cref="Append"/> adds at
/// the end, <see cref="Prepend"/> at the start (shifting the rest), <see cref="Join"/> at the start of the item
/// added last, <see cref="Insert"/> at a given time. The sequence runs in linear time (its ease is not used);
/// loops replay the whole line. A tween added here leaves the game's own list: the sequence drives it, and
/// an endless one runs once.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private double _duration;
    private double _lastStart;

    internal Sequence()
    {
        _ease = Ease.Linear;
    }

    public override float Duration => (float)_duration;

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        Place(new Item { Start = _duration, Tween = tween });
        _lastStart = _duration;
        _duration += tween.TotalDuration;
        return this;
    }

    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        double length = tween.TotalDuration;
        for (var i = 0; i < _items.Count; i++)
        {
            _items[i].Start += length;
        }
        _items.Insert(0, new Item { Start = 0, Tween = tween });
        _lastStart = 0;
        _duration += length;
        return this;
    }

    public Sequence Join(Tween tween) => InsertAt(_lastStart, tween);

    public Sequence Insert(float atSeconds, Tween tween) => InsertAt(Math.Max(0, atSeconds), tween);

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _duration;
        _duration += MathF.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        Place(new Item { Start = _duration, Callback = callback });
        _lastStart = _duration;
        return this;
    }

    private Sequence InsertAt(double start, Tween tween)
    {
        Adopt(tween);
        Place(new Item { Start = start, Tween = tween });
        _lastStart = start;
        _duration = Math.Max(_duration, start + tween.TotalDuration);
        return this;
    }

    private void Adopt(Tween tween)
    {
        if (tween._parent != null || tween == this)
        {
            throw new InvalidOperationException("A tween can belong to one sequence only.");
        }
        tween._parent = this;
        if (tween._loops < 0)
        {
            tween._loops = 1;
        }
    }

    /// <summary>Keeps the items ordered by start time; items with the same start keep the order they were added in.</summary>
    private void Place(Item item)
    {
        var i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start)
        {
            i--;
        }
        _items.Insert(i, item);
    }

    private protected override void BeginBody()
    {
    }

    private protected override void Seek(double time)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Start > time + Game.TimeEpsilon)
            {
                break;
            }
            if (item.Callback != null)
            {
                if (!item.Fired)
                {
                    item.Fired = true;
                    item.Callback();
                }
            }
            else
            {
                item.Tween!.AdvanceInSequence(time - item.Start);
            }
            if (IsKilled)
            {
                return;
            }
        }
    }

    private protected override void Rewind()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            item.Fired = false;
            item.Tween?.ResetProgress();
        }
    }

    private sealed class Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }
}
