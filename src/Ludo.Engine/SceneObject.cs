using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A named node of a scene tree. Its world position is its parent's world position plus its local
/// position; its rectangle (<see cref="Size"/>, centred on the position) is what is drawn and pressed.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private Vector3 localPosition;

    // Set once a static trigger area sits on this object or under it: moving it moves the physics grid.
    private bool activeInHierarchy;
    private int activeVersion = -1;

    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    public Scene Scene { get; }

    /// <summary>The object's own shown flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Shown, and every parent shown.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Asked for every behaviour and area each frame; the answer holds until something is shown, hidden or moved in the tree.
            if (activeVersion != Scene.HierarchyVersion)
            {
                activeInHierarchy = ActiveSelf && (parent is null || parent.ActiveInHierarchy);
                activeVersion = Scene.HierarchyVersion;
            }

            return activeInHierarchy;
        }
    }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
        }
    }

    public Vector3 Position
    {
        get => parent is null ? LocalPosition : parent.Position + LocalPosition;
        set => LocalPosition = parent is null ? value : value - parent.Position;
    }

    public Vector2 Position2 => new(Position.X, Position.Y);

    /// <summary>Size of the rectangle drawn and pressed, in world units.</summary>
    public Vector2 Size { get; set; }

    /// <summary>An offset applied when drawing only (tokens sharing a cell fan out); it never moves the object.</summary>
    public Vector2 DrawOffset { get; set; }

    /// <summary>A scale applied when drawing only.</summary>
    public float DrawScale { get; set; } = 1f;

    public RectF Rect => RectF.Centered(Position2, Size);

    public RectF DrawRect
    {
        get
        {
            var size = Size * DrawScale;
            return RectF.Centered(Position2 + DrawOffset, size);
        }
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf != active)
        {
            ActiveSelf = active;
            Scene.HierarchyChanged();
        }
    }

    /// <summary>Moves the object under <paramref name="newParent"/>, or to the scene's root when null.</summary>
    public SceneObject SetParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        var world = Position;
        if (parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            newParent.children.Add(this);
        }

        if (keepWorldPosition)
        {
            Position = world;
        }

        Scene.TreeChanged();
        Scene.HierarchyChanged();
        return this;
    }

    /// <summary>Adds a component; a behaviour added after the scene was built takes part from the next frame.</summary>
    public T Add<T>(T component)
        where T : Component
    {
        component.Attach(this);
        components.Add(component);
        Scene.ComponentAdded(component);
        return component;
    }

    public T? Get<T>()
        where T : Component
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T Require<T>()
        where T : Component =>
        Get<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public override string ToString() => Name;
}

/// <summary>A part of a scene object. Disabled components are not drawn, pressed or called.</summary>
/// <remarks>Public methods are kept through trimming: the engine asks a component's type which hooks it overrides.</remarks>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    public SceneObject Owner => owner ?? throw new InvalidOperationException("component is not attached");

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled != value)
            {
                enabled = value;

                // Which modal panel is on top follows from the panels' switches as from their being shown.
                if (this is ModalPanel)
                {
                    owner?.Scene.HierarchyChanged();
                }
            }
        }
    }

    /// <summary>Enabled and its object shown in the hierarchy.</summary>
    public bool IsLive => Enabled && owner is not null && owner.ActiveInHierarchy;

    public AppRun App => Owner.Scene.App;

    internal void Attach(SceneObject o) => owner = o;

    /// <summary>Draws the component into its object's draw rectangle; most components draw nothing.</summary>
    public virtual void Draw(IPainter painter)
    {
    }

    /// <summary>
    /// For components that draw from state of their own: a number that changes whenever what
    /// <see cref="Draw"/> paints would change. A window redraws only when something visible changed; the
    /// object's place, size, flags and the engine's own components are checked without it. A component that
    /// draws past its object's rectangle belongs on an object without a size, so a change redraws everything.
    /// </summary>
    public virtual int DrawState() => 0;
}
