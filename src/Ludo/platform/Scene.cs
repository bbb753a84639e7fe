using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// One loaded scene: its object tree, routines, tweens and trigger areas. Everything in it ends when the
/// app run loads another scene.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> newBehaviours = [];
    private readonly List<SceneObject> drawOrder = [];
    private readonly List<Button> pressOrder = new(64);
    private bool treeDirty = true;

    internal Scene(string name, AppRun app)
    {
        Name = name;
        App = app;
        Routines = new RoutineRunner(app.Clock);
    }

    public string Name { get; }

    public AppRun App { get; }

    public RoutineRunner Routines { get; }

    public TweenRunner Tweens { get; } = new();

    public Physics Physics { get; } = new();

    public IReadOnlyList<SceneObject> Roots => roots;

    internal bool Built { get; set; }

    /// <summary>Creates an object at the root, or under <paramref name="parent"/> at a local position.</summary>
    public SceneObject Create(string name, SceneObject? parent = null, Vector2 local = default, Vector2 size = default)
    {
        var o = new SceneObject(name, this) { Size = size };
        if (parent is null)
        {
            roots.Add(o);
            treeDirty = true;
        }
        else
        {
            o.SetParent(parent);
        }

        o.LocalPosition = new Vector3(local, 0);
        return o;
    }

    /// <summary>Every object of the scene, parents before children, in drawing order.</summary>
    public IReadOnlyList<SceneObject> All
    {
        get
        {
            RebuildOrder();
            return drawOrder;
        }
    }

    /// <summary>The first object of that name, searched in drawing order (for tests and tools, never game rules).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in All)
        {
            if (o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    public IEnumerable<T> AllComponents<T>()
        where T : Component
    {
        foreach (var o in All)
        {
            foreach (var c in o.Components)
            {
                if (c is T t)
                {
                    yield return t;
                }
            }
        }
    }

    internal void TreeChanged() => treeDirty = true;

    internal void ComponentAdded(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                if (Built)
                {
                    newBehaviours.Add(b);
                }
                else
                {
                    behaviours.Add(b);
                }

                break;
            case TriggerArea t:
                Physics.Add(t);
                break;
        }
    }

    internal void RunCreation()
    {
        foreach (var b in behaviours.ToArray())
        {
            b.Created();
        }
    }

    internal void RunLoaded()
    {
        foreach (var b in behaviours.ToArray())
        {
            b.Loaded();
        }
    }

    internal void TickBehaviours()
    {
        // Behaviours added during the previous frame take part from this one.
        if (newBehaviours.Count > 0)
        {
            foreach (var b in newBehaviours)
            {
                b.Created();
                b.Loaded();
            }

            behaviours.AddRange(newBehaviours);
            newBehaviours.Clear();
        }

        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsLive)
            {
                b.Tick();
            }
        }
    }

    /// <summary>The topmost shown modal panel, if any.</summary>
    public SceneObject? TopModal()
    {
        SceneObject? top = null;
        foreach (var o in All)
        {
            if (o.ActiveInHierarchy && o.Get<ModalPanel>() is { Enabled: true })
            {
                top = o;
            }
        }

        return top;
    }

    /// <summary>
    /// Delivers a press at a canvas point to the topmost shown, enabled, interactable button under it. While a
    /// modal panel is shown, only buttons inside it can receive the press. Returns the button pressed, if any.
    /// </summary>
    public Button? PressAt(Vector2 point)
    {
        var modal = TopModal();
        pressOrder.Clear();
        foreach (var o in All)
        {
            if (o.Get<Button>() is { } b)
            {
                pressOrder.Add(b);
            }
        }

        for (var i = pressOrder.Count - 1; i >= 0; i--)
        {
            var b = pressOrder[i];
            if (b.AcceptsPress && b.Owner.DrawRect.Contains(point) && (modal is null || IsWithin(b.Owner, modal)))
            {
                b.Press();
                return b;
            }
        }

        return null;
    }

    /// <summary>Draws every shown object in tree order; opacity groups multiply down the tree.</summary>
    public void Draw(IPainter painter)
    {
        foreach (var root in roots)
        {
            DrawTree(root, painter, 1f);
        }
    }

    internal void End()
    {
        Routines.StopEverything();
        Tweens.StopEverything();
        Physics.Clear();
        foreach (var c in AllComponents<SoundChannel>())
        {
            App.Audio.Release(c);
        }
    }

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static void DrawTree(SceneObject o, IPainter painter, float opacity)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        if (o.Get<OpacityGroup>() is { Enabled: true } group)
        {
            opacity *= group.Alpha;
        }

        painter.Opacity = opacity;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].Enabled)
            {
                components[i].Draw(painter);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], painter, opacity);
        }

        painter.Opacity = opacity;
    }

    private void RebuildOrder()
    {
        if (!treeDirty)
        {
            return;
        }

        drawOrder.Clear();
        foreach (var r in roots)
        {
            Collect(r);
        }

        treeDirty = false;
    }

    private void Collect(SceneObject o)
    {
        drawOrder.Add(o);
        foreach (var c in o.Children)
        {
            Collect(c);
        }
    }
}
