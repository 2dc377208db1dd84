using System.Numerics;

namespace Tessera.Platform;

/// <summary>
/// One node of the scene tree: a name, a tag, ordered children, an active flag, a 2D transform
/// (position, scale, rotation about the screen axis) and a UI rectangle (size and pivot).
/// <para>
/// Space: y points up. A node's local origin is its pivot; its rectangle spans
/// <c>-Pivot * Size</c> to <c>(1 - Pivot) * Size</c> in its own space. <see cref="LocalPosition"/>
/// is where the pivot sits in the parent's space. The last child draws on top.
/// </para>
/// <para>
/// Lifecycle: components come alive (created, enabled, started) only while their node is in the world
/// (below <see cref="Game.Root"/>) and active in the hierarchy. Trees built off-world, such as templates,
/// never run game code. <see cref="Destroy"/> is immediate: the node leaves its parent at once (child
/// counts are right straight away), its components are disabled and destroyed, and tweens and routines
/// bound to it end quietly.
/// </para>
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _activeSelf = true;
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private float _localRotation;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private Matrix3x2 _worldInverse = Matrix3x2.Identity;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private bool _singular;
    internal Game? _game;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Size of the node's UI rectangle in its own space (design units).</summary>
    public Vector2 Size { get; set; }

    /// <summary>Pivot of the UI rectangle, normalised: (0, 0) bottom left, (0.5, 0.5) the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Node? Parent => _parent;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; private set; }

    /// <summary>The game whose world holds this node, or none for an off-world tree.</summary>
    public Game? Game => _game;

    public bool IsInWorld => _game != null;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n._parent)
            {
                if (!n._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>True while components on this node run: in the world, active, not destroyed.</summary>
    internal bool IsLive => _game != null && !IsDestroyed && ActiveInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }
        _activeSelf = active;
        RefreshLifecycle();
    }

    // ---- transform -------------------------------------------------------------------------

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Rotation about the screen axis in degrees, counter-clockwise as seen on screen.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Local space -> world space (design units, y up, origin at the screen centre).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix3x2.CreateScale(_localScale)
                    * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(_localPosition);
                _world = _parent == null ? local : local * _parent.WorldMatrix;
                _worldDirty = false;
                _inverseDirty = true;
            }
            return _world;
        }
    }

    public Matrix3x2 WorldToLocalMatrix
    {
        get
        {
            var world = WorldMatrix;
            if (_inverseDirty)
            {
                _singular = !Matrix3x2.Invert(world, out _worldInverse);
                if (_singular)
                {
                    _worldInverse = Matrix3x2.Identity;
                }
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    /// <summary>World position of the node's pivot.</summary>
    public Vector2 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : _parent.WorldToLocal(value);
    }

    /// <summary>Accumulated rotation in degrees (sum of the chain's local rotations).</summary>
    public float WorldRotation
    {
        get
        {
            float r = 0;
            for (var n = this; n != null; n = n._parent)
            {
                r += n._localRotation;
            }
            return r;
        }
    }

    /// <summary>Accumulated scale along the chain (exact for axis-aligned scales).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = Vector2.One;
            for (var n = this; n != null; n = n._parent)
            {
                s *= n._localScale;
            }
            return s;
        }
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world) => Vector2.Transform(world, WorldToLocalMatrix);

    /// <summary>The node's rectangle in its own space.</summary>
    public Rect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>True when the world point lies inside the node's rectangle (never for a node scaled flat to nothing).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = WorldToLocal(world);
        return !_singular && LocalRect.Contains(local);
    }

    private void MarkWorldDirty()
    {
        if (_worldDirty)
        {
            // Invariant: a dirty node's whole subtree is dirty already.
            return;
        }
        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkWorldDirty();
        }
    }

    // ---- hierarchy -------------------------------------------------------------------------

    public int SiblingIndex
    {
        get => _parent == null ? 0 : _parent._children.IndexOf(this);
        set
        {
            if (_parent == null)
            {
                return;
            }
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Moves the node under <paramref name="parent"/> as its last child (or off any parent for none).
    /// With <paramref name="worldPositionStays"/> the node keeps its world position, rotation and scale.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed || parent == _parent || (parent != null && (parent == this || parent.IsDescendantOf(this))))
        {
            if (parent != null && parent == _parent)
            {
                SetAsLastSibling();
            }
            return;
        }
        var worldBefore = worldPositionStays ? WorldMatrix : Matrix3x2.Identity;
        var rotationBefore = worldPositionStays ? WorldRotation : 0;
        var scaleBefore = worldPositionStays ? LossyScale : Vector2.One;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector2.One;
            var parentRotation = parent?.WorldRotation ?? 0;
            _localRotation = rotationBefore - parentRotation;
            _localScale = new Vector2(
                parentScale.X == 0 ? 0 : scaleBefore.X / parentScale.X,
                parentScale.Y == 0 ? 0 : scaleBefore.Y / parentScale.Y);
            _localPosition = parent == null ? worldBefore.Translation : parent.WorldToLocal(worldBefore.Translation);
        }
        _worldDirty = false;
        MarkWorldDirtyForce();
        SetGameRecursive(parent?._game);
    }

    private void MarkWorldDirtyForce()
    {
        _worldDirty = false;
        MarkWorldDirty();
    }

    public bool IsDescendantOf(Node ancestor)
    {
        for (var n = _parent; n != null; n = n._parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Appends a new child node and returns it.</summary>
    public Node AddChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this, false);
        return child;
    }

    /// <summary>The direct child named <paramref name="name"/>, or none.</summary>
    public Node? FindChildByName(string name)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name)
            {
                return _children[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Finds a descendant by child path, "a/b/c" walking one child name per segment; a single name finds
    /// a direct child.
    /// </summary>
    public Node? Find(string path)
    {
        var node = this;
        var start = 0;
        while (node != null && start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Node? next = null;
            for (var i = 0; i < node._children.Count; i++)
            {
                if (segment.SequenceEqual(node._children[i].Name))
                {
                    next = node._children[i];
                    break;
                }
            }
            node = next;
            if (slash < 0)
            {
                return node;
            }
            start = slash + 1;
        }
        return node;
    }

    /// <summary>Depth-first search of the subtree (this node first) for a node with the name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name)
        {
            return this;
        }
        for (var i = 0; i < _children.Count; i++)
        {
            var hit = _children[i].FindDeep(name);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.Node = this;
        _components.Add(component);
        component.RefreshLifecycle();
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>The component of the type already on the node, or a new one.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first component of the type on this node or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Appends every component of the type in the subtree, depth first, to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                into.Add(match);
            }
        }
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].GetComponentsInChildren(into, includeInactive);
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    // ---- lifecycle -------------------------------------------------------------------------

    private void SetGameRecursive(Game? game)
    {
        SetGameOnly(game);
        RefreshLifecycle();
    }

    /// <summary>Marks the whole subtree in or out of the world before any component hears of it.</summary>
    private void SetGameOnly(Game? game)
    {
        _game = game;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].SetGameOnly(game);
        }
    }

    /// <summary>Brings every component of the subtree in line with whether it is live now.</summary>
    internal void RefreshLifecycle()
    {
        // Components first, then children, so a parent is created before its children.
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].RefreshLifecycle();
        }
        for (var i = 0; i < _children.Count; i++)
        {
            if (i < _children.Count)
            {
                _children[i].RefreshLifecycle();
            }
        }
    }

    /// <summary>
    /// Destroys the node and its subtree at once: it leaves its parent, its components are disabled and
    /// destroyed (children first), and it can no longer be used.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        _parent?._children.Remove(this);
        _parent = null;
        MarkDestroyed();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].MarkDestroyed();
        }
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            _components[i].DestroyFromNode();
        }
        _game = null;
    }

    /// <summary>Destroys every child of the node.</summary>
    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].Destroy();
            }
        }
    }

    // ---- copies ----------------------------------------------------------------------------

    /// <summary>
    /// Copies this node's subtree with all its components. The copy has no parent and the same names;
    /// component fields that point at nodes or components inside the original subtree point at their
    /// copies, fields that point outside keep their target.
    /// </summary>
    public Node Clone()
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(map);
        foreach (var pair in map)
        {
            if (pair.Value is Component c)
            {
                ComponentCloner.Remap(c, map);
            }
        }
        foreach (var pair in map)
        {
            if (pair.Value is Component c)
            {
                c.OnCloned((Component)pair.Key);
            }
        }
        return copy;
    }

    private Node CloneTree(Dictionary<object, object> map)
    {
        var copy = new Node(Name)
        {
            Tag = Tag,
            Size = Size,
            Pivot = Pivot,
            _activeSelf = _activeSelf,
            _localPosition = _localPosition,
            _localScale = _localScale,
            _localRotation = _localRotation,
        };
        map[this] = copy;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i].IsDestroyed)
            {
                continue;
            }
            var c = _components[i].CloneRaw();
            copy._components.Add(c);
            c.Node = copy;
            map[_components[i]] = c;
        }
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i].CloneTree(map);
            child._parent = copy;
            copy._children.Add(child);
        }
        return copy;
    }

    public override string ToString() => Name;
}
