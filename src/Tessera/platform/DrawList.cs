using System.Numerics;

namespace Tessera.Platform;

public enum DrawKind
{
    Image = 0,
    Text = 1,
    /// <summary>Start clipping to <see cref="DrawCommand.Clip"/> (already intersected with outer clips).</summary>
    PushClip = 2,
    /// <summary>Go back to clipping to <see cref="DrawCommand.Clip"/> (the outer clip), or none when <see cref="DrawCommand.HasClip"/> is false.</summary>
    PopClip = 3,
    /// <summary>The live particles of <see cref="DrawCommand.Particles"/>, in the node's local space.</summary>
    Particles = 4,
}

/// <summary>One thing for the host to draw, in order. Holds references only: building it allocates nothing.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Node Node;
    public Image? Image;
    public Label? Label;
    public ParticleBurst? Particles;

    /// <summary>Node-local space -> world space.</summary>
    public Matrix3x2 World;

    /// <summary>Product of the fade groups above the node.</summary>
    public float Opacity;

    /// <summary>World-space clip rectangle in force (see <see cref="HasClip"/>).</summary>
    public Rect Clip;

    public bool HasClip;
}

/// <summary>
/// The frame's draw list: the live tree walked depth first, parents before children, children in order,
/// so later commands draw on top. The same order is the pointer's hit order, last first. A node with an
/// enabled <see cref="DrawOnTop"/> is left out of that order and drawn once its layer is done.
/// <para>
/// Each build also tells whether the frame would look as the last one did (<see cref="Changed"/>): the same
/// commands, in the same places, with the same pictures, colours, texts and clips. A host may then show the
/// last frame again instead of drawing it. Particles in flight always count as a change.
/// </para>
/// <para>
/// And which commands changed: each command is matched to the one that drew the same part of the same node in
/// the build before (<see cref="Was"/>), keeping their order, so a run of commands that came or went mid-list
/// (a piece lifted out of the tray to draw on top, a row scrolled into view) leaves what follows it matched.
/// A command that differs from its match, or has none, <see cref="Differs"/>; a command of the last build left
/// unmatched is <see cref="Gone"/>.
/// </para>
/// </summary>
public sealed class DrawList
{
    /// <summary>How far past a command that matches nothing the diff looks for where the two builds meet again.</summary>
    public const int LookAhead = 128;

    private DrawCommand[] _items = new DrawCommand[256];
    private Drawn[] _drawn = new Drawn[256];
    private Drawn[] _last = new Drawn[256];
    private bool[] _differs = new bool[256];
    private int[] _was = new int[256];
    private float[] _fillWas = new float[256];
    private int[] _gone = new int[256];
    private readonly List<Deferred> _deferred = new();
    private Node? _emitting;
    private int _lastCount;
    private int _olderCount;

    private record struct Deferred(Node? Node, Node? Layer, float Opacity);

    /// <summary>What one command showed: its command and the looks of its node, image and label at the time.</summary>
    private struct Drawn
    {
        public DrawKind Kind;
        public Node Node;
        public Component? Part;
        public Matrix3x2 World;
        public float Opacity;
        public Rect Clip;
        public bool HasClip;
        public Rect Rect;
        public Color Color;
        public object? Content;
        public Rect Uv;
        public Material? Material;
        public FillMethod Fill;
        public float Amount;
        public float Radius;
        public SliceBorder Slice;
        public bool SliceCenter;
        public TextAlign Align;

        public static Drawn Of(in DrawCommand cmd)
        {
            var d = new Drawn
            {
                Kind = cmd.Kind,
                Node = cmd.Node,
                World = cmd.World,
                Opacity = cmd.Opacity,
                Clip = cmd.Clip,
                HasClip = cmd.HasClip,
                Rect = cmd.Node.LocalRect,
            };
            if (cmd.Image is { } im)
            {
                d.Part = im;
                d.Color = im.Color;
                d.Content = im.Texture;
                d.Uv = im.UvRect;
                d.Material = im.Material;
                d.Fill = im.FillMethod;
                d.Amount = im.FillAmount;
                d.Radius = im.CornerRadius;
                d.Slice = im.SliceBorder;
                d.SliceCenter = im.SliceCenter;
            }
            else if (cmd.Label is { } lb)
            {
                d.Part = lb;
                d.Color = lb.Color;
                d.Content = lb.Text;
                d.Amount = lb.FontSize;
                d.Align = lb.Align;
            }
            else
            {
                d.Part = cmd.Particles;
            }
            return d;
        }

        /// <summary>The same part of the same node, drawn as the same kind of command (whatever it looks like now).</summary>
        public readonly bool SameCommand(in Drawn o) => Kind == o.Kind && ReferenceEquals(Node, o.Node) && ReferenceEquals(Part, o.Part);

        public readonly bool Same(in Drawn o) =>
            Kind == o.Kind && Kind != DrawKind.Particles && ReferenceEquals(Node, o.Node) && ReferenceEquals(Part, o.Part)
            && World == o.World && Opacity == o.Opacity && Clip == o.Clip && HasClip == o.HasClip && Rect == o.Rect
            && Color == o.Color && ReferenceEquals(Content, o.Content) && Uv == o.Uv && ReferenceEquals(Material, o.Material)
            && Fill == o.Fill && Amount == o.Amount && Radius == o.Radius && Slice == o.Slice && SliceCenter == o.SliceCenter && Align == o.Align;
    }

    public int Count { get; private set; }

    /// <summary>
    /// False when the last <see cref="Build"/> gave what the one before it gave, so the frame would look the
    /// same; true after the first build and whenever anything drawn moved, changed or came or went.
    /// </summary>
    public bool Changed { get; private set; } = true;

    /// <summary>
    /// The index of the first command that differs from the last build (<see cref="Count"/> when none does): the
    /// commands before it would draw the same pixels as last time.
    /// </summary>
    public int FirstChanged { get; private set; }

    public ref DrawCommand this[int index] => ref _items[index];

    /// <summary>
    /// Whether the command at <paramref name="index"/> differs from its match in the build before (<see cref="Was"/>),
    /// or has none.
    /// </summary>
    public bool Differs(int index) => index < Count && _differs[index];

    /// <summary>
    /// The index in the build before of the command that drew what the command at <paramref name="index"/> draws
    /// (the same part of the same node), or -1 when it is new. Matches keep their order.
    /// </summary>
    public int Was(int index) => index < Count ? _was[index] : -1;

    /// <summary>
    /// Whether the image of the command at <paramref name="index"/> differs from its match only by how far it is
    /// filled (a countdown ring running down), and the fill it had.
    /// </summary>
    public bool FillMoved(int index, out float from)
    {
        from = index < Count && _differs[index] ? _fillWas[index] : float.NaN;
        return !float.IsNaN(from);
    }

    /// <summary>How many commands of the build before have no match in this one.</summary>
    public int GoneCount { get; private set; }

    /// <summary>The index in the build before of the <paramref name="k"/>-th command that has no match in this one.</summary>
    public int Gone(int k) => _gone[k];

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Build(Node root)
    {
        Count = 0;
        _deferred.Clear();
        try
        {
            Walk(root, 1f, default, false);
            // What waits for a layer that was not walked draws last of all.
            EmitDeferred(null, default, false);
        }
        finally
        {
            // Even a build cut short by a fault is told apart from the last one, so what it drew is tracked.
            _deferred.Clear();
            Diff();
            // What the frame before last drew is not kept alive by the record of it.
            for (var i = Count; i < _olderCount; i++)
            {
                _drawn[i] = default;
            }
            (_drawn, _last) = (_last, _drawn);
            _olderCount = _lastCount;
            _lastCount = Count;
        }
    }

    /// <summary>
    /// Matches this build's commands to the last build's, in order: while the two agree, command by command; where
    /// they part, at the nearest place within <see cref="LookAhead"/> where they meet again, the commands skipped on
    /// one side having come or gone; where they do not meet, the two commands are told apart as one gone and one
    /// come. The looking ahead is bounded over the whole build, so a frame that changes everything costs little more.
    /// </summary>
    private void Diff()
    {
        var n = Count;
        var m = _lastCount;
        if (_gone.Length < m)
        {
            Array.Resize(ref _gone, Math.Max(m, _gone.Length * 2));
        }
        GoneCount = 0;
        var first = int.MaxValue;
        var budget = (8 * n) + (4 * LookAhead);
        int i = 0, j = 0;
        while (i < n && j < m)
        {
            ref readonly var now = ref _drawn[i];
            ref readonly var before = ref _last[j];
            if (now.SameCommand(before))
            {
                var differs = !now.Same(before);
                _differs[i] = differs;
                _was[i] = j;
                _fillWas[i] = differs && now.Kind == DrawKind.Image && now.Fill != FillMethod.None && now.Fill == before.Fill
                    && now.Same(before with { Amount = now.Amount }) ? before.Amount : float.NaN;
                if (differs && first == int.MaxValue)
                {
                    first = i;
                }
                i++;
                j++;
                continue;
            }
            first = Math.Min(first, i);
            // The nearest place the two meet again: commands came here (this build's i.. match the last one's j), or
            // went (the last build's j.. match this one's i).
            var came = 0;
            var went = 0;
            var reach = Math.Min(Math.Min(LookAhead, budget), Math.Max(n - i, m - j));
            var d = 1;
            for (; d < reach; d++)
            {
                if (i + d < n && _drawn[i + d].SameCommand(before))
                {
                    came = d;
                    break;
                }
                if (j + d < m && _last[j + d].SameCommand(now))
                {
                    went = d;
                    break;
                }
            }
            budget -= d;
            if (came == 0 && went == 0)
            {
                // No meeting near: one went and one came in its place.
                came = 1;
                went = 1;
            }
            for (var k = 0; k < came; k++)
            {
                _differs[i] = true;
                _was[i] = -1;
                i++;
            }
            for (var k = 0; k < went; k++)
            {
                _gone[GoneCount++] = j++;
            }
        }
        if (i < n)
        {
            first = Math.Min(first, i);
        }
        for (; i < n; i++)
        {
            _differs[i] = true;
            _was[i] = -1;
        }
        if (j < m)
        {
            first = Math.Min(first, n);
        }
        for (; j < m; j++)
        {
            _gone[GoneCount++] = j;
        }
        Changed = first != int.MaxValue;
        FirstChanged = Changed ? Math.Min(first, n) : n;
    }

    /// <summary>Draws the nodes waiting for <paramref name="layer"/> (all that wait, for none), free of the clip in force.</summary>
    private void EmitDeferred(Node? layer, Rect clip, bool hasClip)
    {
        for (var i = 0; i < _deferred.Count; i++)
        {
            var d = _deferred[i];
            if (d.Node == null || (layer != null && d.Layer != layer))
            {
                continue;
            }
            _deferred[i] = default;
            var node = d.Node;
            var world = node.WorldMatrix;
            if (hasClip)
            {
                Add(new DrawCommand { Kind = DrawKind.PopClip, Node = node, World = world, Opacity = d.Opacity, HasClip = false });
            }
            _emitting = node;
            Walk(node, d.Opacity, default, false);
            _emitting = null;
            if (hasClip)
            {
                Add(new DrawCommand { Kind = DrawKind.PushClip, Node = node, World = world, Opacity = d.Opacity, Clip = clip, HasClip = true });
            }
        }
    }

    private void Walk(Node node, float opacity, Rect clip, bool hasClip)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        var comps = node.Components;
        Image? image = null;
        Label? label = null;
        ParticleBurst? particles = null;
        var clips = false;
        var unclipped = false;
        var parentOpacity = opacity;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            switch (c)
            {
                case DrawOnTop top when node != _emitting:
                    _deferred.Add(new Deferred(node, top.layer, parentOpacity));
                    return;
                case Unclipped:
                    unclipped = true;
                    break;
                case Image im:
                    image ??= im;
                    break;
                case Label lb:
                    label ??= lb;
                    break;
                case ParticleBurst pb:
                    particles ??= pb;
                    break;
                case FadeGroup fg:
                    opacity *= fg.Alpha;
                    break;
                case RectClip:
                    clips = true;
                    break;
            }
        }
        var world = node.WorldMatrix;
        if (unclipped && hasClip)
        {
            // Step out of the clip for this subtree, then back into it.
            Add(new DrawCommand { Kind = DrawKind.PopClip, Node = node, World = world, Opacity = opacity, HasClip = false });
            WalkContent(node, image, label, particles, clips, world, opacity, default, false);
            Add(new DrawCommand { Kind = DrawKind.PushClip, Node = node, World = world, Opacity = opacity, Clip = clip, HasClip = true });
            return;
        }
        WalkContent(node, image, label, particles, clips, world, opacity, clip, hasClip);
    }

    private void WalkContent(Node node, Image? image, Label? label, ParticleBurst? particles, bool clips, Matrix3x2 world, float opacity, Rect clip, bool hasClip)
    {
        if (image != null)
        {
            Add(new DrawCommand { Kind = DrawKind.Image, Node = node, Image = image, World = world, Opacity = opacity, Clip = clip, HasClip = hasClip });
        }
        if (label != null)
        {
            Add(new DrawCommand { Kind = DrawKind.Text, Node = node, Label = label, World = world, Opacity = opacity, Clip = clip, HasClip = hasClip });
        }
        if (particles is { IsPlaying: true })
        {
            Add(new DrawCommand { Kind = DrawKind.Particles, Node = node, Particles = particles, World = world, Opacity = opacity, Clip = clip, HasClip = hasClip });
        }
        var innerClip = clip;
        var innerHas = hasClip;
        if (clips)
        {
            innerClip = WorldBounds(node);
            if (hasClip)
            {
                innerClip = Intersect(innerClip, clip);
            }
            innerHas = true;
            Add(new DrawCommand { Kind = DrawKind.PushClip, Node = node, World = world, Opacity = opacity, Clip = innerClip, HasClip = true });
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], opacity, innerClip, innerHas);
        }
        if (clips)
        {
            Add(new DrawCommand { Kind = DrawKind.PopClip, Node = node, World = world, Opacity = opacity, Clip = clip, HasClip = hasClip });
        }
        if (_deferred.Count > 0)
        {
            EmitDeferred(node, clip, hasClip);
        }
    }

    private void Add(in DrawCommand cmd)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _drawn, _items.Length);
            Array.Resize(ref _last, _items.Length);
            Array.Resize(ref _differs, _items.Length);
            Array.Resize(ref _was, _items.Length);
            Array.Resize(ref _fillWas, _items.Length);
        }
        _drawn[Count] = Drawn.Of(cmd);
        _items[Count++] = cmd;
    }

    /// <summary>World-space bounding box of the node's rectangle.</summary>
    public static Rect WorldBounds(Node node)
    {
        var r = node.LocalRect;
        var m = node.WorldMatrix;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
