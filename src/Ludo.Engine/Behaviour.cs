namespace Ludo.Engine;

/// <summary>
/// Base class of the game's scripts. The engine calls the hooks in this order: <see cref="Created"/> on every
/// behaviour of a newly built scene, then <see cref="Loaded"/> on every one, then <see cref="Tick"/> every
/// frame while the behaviour is live.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Ticks = new();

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

    /// <summary>Starts a routine: it runs at once up to its first wait, then resumes between frames.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Owner.Scene.Routines.Start(this, routine);

    public void StopAllRoutines() => Owner.Scene.Routines.StopAll(this);
}
