namespace Ludo.Engine;

/// <summary>
/// Base class of the game's scripts. The engine calls the hooks in this order: <see cref="Created"/> on every
/// behaviour of a newly built scene, then <see cref="Loaded"/> on every one, then <see cref="Tick"/> every
/// frame while the behaviour is live. <see cref="ContactBegan"/> is raised by the physics step.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Ticks = new();

    private Dictionary<string, Action>? operations;
    private Dictionary<string, Func<IEnumerator<Wait>>>? namedRoutines;

    /// <summary>Once, when the scene is built, before any once-at-load step. Other objects exist but may not be set up.</summary>
    public virtual void Created()
    {
    }

    /// <summary>Once, after every creation step of the scene and before its first frame.</summary>
    public virtual void Loaded()
    {
    }

    /// <summary>Every frame while enabled and shown, after input and before routines.</summary>
    public virtual void Tick()
    {
    }

    /// <summary>Whether behaviours of this type override <see cref="Tick"/>: the others need no call every frame.</summary>
    internal static bool HasTick(Behaviour behaviour)
    {
        // Components keep their public methods through trimming (see Component), so this look-up is safe there.
        var type = behaviour.GetType();
        if (!Ticks.TryGetValue(type, out var ticks))
        {
            ticks = type.GetMethod(nameof(Tick), Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
            Ticks[type] = ticks;
        }

        return ticks;
    }

    /// <summary>When this object's trigger area starts touching <paramref name="other"/>'s.</summary>
    public virtual void ContactBegan(SceneObject other)
    {
    }

    /// <summary>Offers an operation under a name, for <see cref="Invoke"/> and tween completions.</summary>
    protected void NameOperation(string name, Action operation) => (operations ??= [])[name] = operation;

    /// <summary>Offers a routine under a name, for <see cref="StartRoutine(string)"/>.</summary>
    protected void NameRoutine(string name, Func<IEnumerator<Wait>> routine) => (namedRoutines ??= [])[name] = routine;

    /// <summary>Calls the operation offered under <paramref name="name"/>; false when there is none.</summary>
    public bool TryInvoke(string name)
    {
        if (operations is not null && operations.TryGetValue(name, out var op))
        {
            op();
            return true;
        }

        return false;
    }

    public void Invoke(string name)
    {
        if (!TryInvoke(name))
        {
            throw new InvalidOperationException($"{GetType().Name} offers no operation named \"{name}\"");
        }
    }

    /// <summary>Starts a routine: it runs at once up to its first wait, then resumes between frames.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Owner.Scene.Routines.Start(this, routine);

    /// <summary>Starts the routine offered under <paramref name="name"/>.</summary>
    public RoutineHandle StartRoutine(string name)
    {
        if (namedRoutines is null || !namedRoutines.TryGetValue(name, out var factory))
        {
            throw new InvalidOperationException($"{GetType().Name} offers no routine named \"{name}\"");
        }

        return StartRoutine(factory());
    }

    public void StopAllRoutines() => Owner.Scene.Routines.StopAll(this);
}
