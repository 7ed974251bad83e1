using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>
/// One object of the scene tree. Positions are canvas units (the canvas is 720 × 1280, y down). A node's local
/// origin is its pivot point; <see cref="Position"/> places that pivot relative to the parent's pivot. Draw order is
/// child order (later children draw on top), except inside a <see cref="SortingGroup"/>.
/// Nodes in a running engine's tree may only be changed on the game thread.
/// </summary>
public class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private string _name;
    private string? _tag;
    private bool _active = true;
    private Vector2 _position;
    private Vector2 _size;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _scale = Vector2.One;
    private float _rotation;
    private float _alpha = 1f;
    private int _sortOrder;
    private bool _sortingGroup;
    private bool _clipChildren;
    private bool _modal;
    private bool _blocksPointer;
    internal GameEngine? _engine;

    public Node(string name = "Node")
    {
        _name = name;
    }

    public string Name
    {
        get => _name;
        set { CheckThread(); _name = value; }
    }

    /// <summary>A tag for scene-wide look-ups ("Header", "Loading").</summary>
    public string? Tag
    {
        get => _tag;
        set { CheckThread(); _tag = value; }
    }

    /// <summary>The node's own flag; a hidden parent hides its children whatever their own flag says.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            CheckThread();
            if (_active == value)
            {
                return;
            }

            _active = value;
            if (!value)
            {
                _engine?.Input.OnNodeHidden(this);
            }
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
            {
                if (!n._active)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public Vector2 Position
    {
        get => _position;
        set { CheckThread(); _position = value; }
    }

    public float X
    {
        get => _position.X;
        set => Position = _position with { X = value };
    }

    public float Y
    {
        get => _position.Y;
        set => Position = _position with { Y = value };
    }

    public Vector2 Size
    {
        get => _size;
        set { CheckThread(); _size = value; }
    }

    /// <summary>0..1 within the node's box: (0, 0) top-left, (0.5, 0.5) centre (the default).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { CheckThread(); _pivot = value; }
    }

    public Vector2 Scale
    {
        get => _scale;
        set { CheckThread(); _scale = value; }
    }

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation
    {
        get => _rotation;
        set { CheckThread(); _rotation = value; }
    }

    /// <summary>0..1, multiplied down the tree.</summary>
    public float Alpha
    {
        get => _alpha;
        set { CheckThread(); _alpha = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Draw order key among the nodes of the nearest <see cref="SortingGroup"/> ancestor (lower draws first).</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set { CheckThread(); _sortOrder = value; }
    }

    /// <summary>Draws this subtree by <see cref="SortOrder"/> (stable in tree order) instead of by child order.</summary>
    public bool SortingGroup
    {
        get => _sortingGroup;
        set { CheckThread(); _sortingGroup = value; }
    }

    /// <summary>Children are drawn, and hit, only inside this node's box.</summary>
    public bool ClipChildren
    {
        get => _clipChildren;
        set { CheckThread(); _clipChildren = value; }
    }

    /// <summary>While this node is shown, pointer input reaches only this subtree (the topmost modal wins).</summary>
    public bool Modal
    {
        get => _modal;
        set { CheckThread(); _modal = value; }
    }

    /// <summary>The box swallows pointer input (a panel behind buttons), even without an interactable component.</summary>
    public bool BlocksPointer
    {
        get => _blocksPointer;
        set { CheckThread(); _blocksPointer = value; }
    }

    /// <summary>Survives screen changes (set through <see cref="GameEngine.MakePersistent"/>).</summary>
    public bool Persistent { get; internal set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    // The list itself, so hot loops get List's struct enumerator instead of a boxed one.
    internal List<Component> ComponentList => _components;

    /// <summary>The engine whose tree holds this node, or null while detached.</summary>
    public GameEngine? Engine => _engine;

    /// <summary>The node's box in its own local space.</summary>
    public Rect LocalRect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_scale) * Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(_position);

    /// <summary>Local space to canvas units.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                m *= p.LocalMatrix;
            }

            return m;
        }
    }

    /// <summary>The centre of the node's box on the canvas.</summary>
    public Vector2 WorldCenter => Vector2.Transform(LocalRect.Center, WorldMatrix);

    public T AddChild<T>(T child) where T : Node
    {
        InsertChild(_children.Count, child);
        return child;
    }

    /// <summary>Adds a new empty child and returns it.</summary>
    public Node AddChild(string name) => AddChild(new Node(name));

    public void InsertChild(int index, Node child)
    {
        CheckThread();
        child.CheckThread();
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == child)
            {
                throw new InvalidOperationException($"'{child.Name}' cannot be placed inside itself");
            }
        }

        if (child.Parent == this && _children.IndexOf(child) < index)
        {
            index--;
        }

        child.Parent?.RemoveChildCore(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        child.SetEngine(_engine);
    }

    public void RemoveChild(Node child)
    {
        CheckThread();
        if (child.Parent != this)
        {
            return;
        }

        RemoveChildCore(child);
        child.SetEngine(null);
    }

    /// <summary>Takes this node out of its parent.</summary>
    public void RemoveFromParent() => Parent?.RemoveChild(this);

    public void RemoveAllChildren()
    {
        CheckThread();
        foreach (var c in _children.ToArray())
        {
            RemoveChild(c);
        }
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    internal int IndexOfChild(Node child) => _children.IndexOf(child);

    /// <summary>Moves the node to the end of its parent's children (drawn on top).</summary>
    public void BringToFront()
    {
        if (Parent is { } p)
        {
            p.InsertChild(p._children.Count, this);
        }
    }

    public T Add<T>(T component) where T : Component
    {
        CheckThread();
        if (component.Node is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already on '{component.Node.Name}'");
        }

        component.Node = this;
        _components.Add(component);
        component.OnAttached();
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T GetRequired<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}");

    public bool Remove(Component component)
    {
        CheckThread();
        if (!_components.Remove(component))
        {
            return false;
        }

        component.OnDetached();
        component.Node = null!;
        return true;
    }

    /// <summary>
    /// A descendant by name path: "Panel/OkButton" walks child names in order. A single name matches a direct child
    /// first, then the first descendant of that name (depth first).
    /// </summary>
    public Node? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return this;
        }

        if (parts.Length == 1)
        {
            return FindChild(parts[0]) ?? FindDescendant(parts[0]);
        }

        Node? n = this;
        foreach (var part in parts)
        {
            n = n.FindChild(part);
            if (n is null)
            {
                return null;
            }
        }

        return n;
    }

    public Node FindRequired(string path) => Find(path) ?? throw new InvalidOperationException($"no node '{path}' under '{Path}'");

    public Node? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c._name == name)
            {
                return c;
            }
        }

        return null;
    }

    public Node? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c._name == name)
            {
                return c;
            }

            if (c.FindDescendant(name) is { } d)
            {
                return d;
            }
        }

        return null;
    }

    /// <summary>This node and every descendant, depth first in draw order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n._children.Count - 1; i >= 0; i--)
            {
                stack.Push(n._children[i]);
            }
        }
    }

    public IEnumerable<Node> FindAllByTag(string tag) => SelfAndDescendants().Where(n => n._tag == tag);

    /// <summary>Names from the root down, joined by '/'.</summary>
    public string Path => Parent is null ? _name : $"{Parent.Path}/{_name}";

    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a canvas point falls in this node's box (and inside every clipping ancestor).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!HitsLocal(canvasPoint))
        {
            return false;
        }

        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p.ClipChildren && !p.HitsLocal(canvasPoint))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A canvas point in this node's local space (null when the transform cannot be inverted).</summary>
    public Vector2? CanvasToLocal(Vector2 canvasPoint) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(canvasPoint, inv) : null;

    private bool HitsLocal(Vector2 canvasPoint) => CanvasToLocal(canvasPoint) is { } local && LocalRect.Contains(local);

    public override string ToString() => Path;

    internal void CheckThread()
    {
        if (_engine is { } e && Environment.CurrentManagedThreadId != e.ThreadId)
        {
            throw new InvalidOperationException(
                $"node '{_name}' was changed from thread {Environment.CurrentManagedThreadId}; the scene tree belongs to the game thread " +
                $"(thread {e.ThreadId}). Marshal the change to the game thread (await on the game thread, or post to its SynchronizationContext).");
        }
    }

    private void RemoveChildCore(Node child)
    {
        _children.Remove(child);
        child.Parent = null;
        _engine?.Input.OnNodeHidden(child);
    }

    private void SetEngine(GameEngine? engine)
    {
        if (_engine == engine)
        {
            return;
        }

        _engine = engine;
        foreach (var c in _children)
        {
            c.SetEngine(engine);
        }
    }
}

/// <summary>Behaviour or looks hung on a node.</summary>
public abstract class Component
{
    /// <summary>The node this is on (set when added).</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>A disabled component neither updates, draws nor takes input.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether <see cref="Update"/> is called each frame while the node is shown.</summary>
    protected internal virtual bool WantsUpdate => false;

    protected internal virtual void OnAttached()
    {
    }

    protected internal virtual void OnDetached()
    {
    }

    /// <summary>Called once per frame after scheduled work, only while the node is shown.</summary>
    protected internal virtual void Update(double deltaSeconds)
    {
    }

    /// <summary>Adds this component's draw commands; <paramref name="context"/> carries the node's transform and alpha.</summary>
    protected internal virtual void Draw(DrawContext context)
    {
    }

    /// <summary>
    /// Hands <see cref="SpriteCache.Keep"/> every picture this component may show, shown or hidden, so a screen
    /// change's sweep keeps them loaded while the node is in the tree.
    /// </summary>
    protected internal virtual void KeepSprites(SpriteCache cache)
    {
    }
}
