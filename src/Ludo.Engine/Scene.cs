using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// One loaded scene: its object tree, routines, tweens and trigger areas. Everything in it ends when the
/// app run loads another scene.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Behaviour> behaviours = [];

    // The behaviours with an every-frame step of their own, in the same order; the rest are never called.
    private readonly List<Behaviour> tickers = [];
    private readonly List<Behaviour> newBehaviours = [];
    private readonly List<SceneObject> drawOrder = [];
    private bool treeDirty = true;
    private int orderBuilds;
    private int modalHierarchy = -1;
    private int modalOrder = -1;
    private SceneObject? topModal;

    internal Scene(string name, AppRun app)
    {
        Name = name;
        App = app;
        Routines = new RoutineRunner(app.Clock);
        Focus = new KeyboardFocus(this);
    }

    public string Name { get; }

    public AppRun App { get; }

    public RoutineRunner Routines { get; }

    public TweenRunner Tweens { get; } = new();


    /// <summary>The pointer's hover and the keyboard's focus.</summary>
    public KeyboardFocus Focus { get; }

    /// <summary>How the scene is shown in a window taller than wide, if it has an arrangement for that.</summary>
    public PaneArrangement? Portrait { get; set; }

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
        RebuildOrder();
        for (var i = 0; i < drawOrder.Count; i++)
        {
            if (drawOrder[i].Name == name)
            {
                return drawOrder[i];
            }
        }

        return null;
    }

    /// <summary>Every component of a type, in drawing order. This allocates: use it at load, not every frame.</summary>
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

    /// <summary>Counts the changes of shown flags and parents, so objects can keep their shown-in-hierarchy answer.</summary>
    internal int HierarchyVersion { get; private set; }

    internal void TreeChanged() => treeDirty = true;

    internal void HierarchyChanged()
    {
        HierarchyVersion++;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }

        treeDirty = true;
    }

    internal void RemoveRoot(SceneObject o)
    {
        roots.Remove(o);
        treeDirty = true;
    }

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
                    AddTicker(b);
                }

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
        // Behaviours added during the previous frame take part from this one: all creation steps, then all
        // once-at-load steps, as at a scene load. Any added by these hooks wait for the next frame.
        if (newBehaviours.Count > 0)
        {
            var batch = newBehaviours.ToArray();
            newBehaviours.Clear();
            foreach (var b in batch)
            {
                b.Created();
            }

            foreach (var b in batch)
            {
                b.Loaded();
            }

            behaviours.AddRange(batch);
            foreach (var b in batch)
            {
                AddTicker(b);
            }
        }

        for (var i = 0; i < tickers.Count; i++)
        {
            var b = tickers[i];
            if (b.IsLive)
            {
                b.Tick();
            }
        }
    }

    private void AddTicker(Behaviour b)
    {
        if (Behaviour.HasTick(b))
        {
            tickers.Add(b);
        }
    }

    /// <summary>The topmost shown modal panel, if any.</summary>
    public SceneObject? TopModal()
    {
        // Asked every frame (hover, keys): answered again only once something was shown, hidden or moved in the tree.
        RebuildOrder();
        if (modalHierarchy == HierarchyVersion && modalOrder == orderBuilds)
        {
            return topModal;
        }

        modalHierarchy = HierarchyVersion;
        modalOrder = orderBuilds;
        topModal = null;
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var o = drawOrder[i];
            if (o.Get<ModalPanel>() is { Enabled: true } && o.ActiveInHierarchy)
            {
                topModal = o;
                break;
            }
        }

        return topModal;
    }

    /// <summary>
    /// Delivers a press at a canvas point to the topmost shown, enabled, interactable button under it. While a
    /// modal panel is shown, only buttons inside it can receive the press. Returns the button pressed, if any.
    /// </summary>
    public Button? PressAt(Vector2 point)
    {
        var b = ButtonAt(point);
        b?.Press();
        return b;
    }

    /// <summary>The button a press at a canvas point would reach, if any.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        var modal = TopModal();
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            if (drawOrder[i].Get<Button>() is { } b && b.AcceptsPress && b.Owner.DrawRect.Contains(point) && (modal is null || IsWithin(b.Owner, modal)))
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>
    /// Draws every shown object in tree order; opacity groups multiply down the tree. When the painter draws
    /// only part of the canvas, objects that cannot reach it are skipped (their children are still visited).
    /// </summary>
    public void Draw(IPainter painter) => Draw(painter, null);

    /// <summary>Draws the scene leaving out one subtree (a modal panel that is shown elsewhere), and a root left out too.</summary>
    public void Draw(IPainter painter, SceneObject? except, SceneObject? rootLeftOut = null)
    {
        var part = painter.Part;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!ReferenceEquals(roots[i], rootLeftOut))
            {
                DrawTree(roots[i], painter, 1f, part, except);
            }
        }
    }

    /// <summary>Draws one object and what lies below it, as the whole scene's drawing would.</summary>
    public void DrawOnly(SceneObject o, IPainter painter)
    {
        var opacity = 1f;
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.Get<OpacityGroup>() is { Enabled: true } group)
            {
                opacity *= group.Alpha;
            }
        }

        DrawTree(o, painter, opacity, painter.Part, null);
    }

    internal void End()
    {
        Routines.StopEverything();
        Tweens.StopEverything();
        foreach (var c in AllComponents<SoundChannel>())
        {
            App.Audio.Release(c);
        }
    }

    internal static bool IsWithin(SceneObject o, SceneObject ancestor)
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

    private static void DrawTree(SceneObject o, IPainter painter, float opacity, RectF? part, SceneObject? except)
    {
        if (!o.ActiveSelf || ReferenceEquals(o, except))
        {
            return;
        }

        if (o.Get<OpacityGroup>() is { Enabled: true } group)
        {
            opacity *= group.Alpha;
        }

        painter.Opacity = opacity;
        if (part is not { } p || DrawExtent.Reaches(o, p))
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i].Enabled)
                {
                    components[i].Draw(painter);
                }
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], painter, opacity, part, except);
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
        orderBuilds++;
    }

    private void Collect(SceneObject o)
    {
        drawOrder.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }
}
