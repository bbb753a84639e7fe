namespace Ludo.Engine;

/// <summary>What a routine yields: the next frame, or a wait in seconds of game time.</summary>
public readonly record struct Wait(double Seconds)
{
    public static Wait NextFrame => new(0);

    public static Wait For(double seconds) => new(seconds);
}

/// <summary>A started routine; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    internal Behaviour Owner { get; }

    internal IEnumerator<Wait> Body { get; }

    internal double ResumeAt { get; set; }

    /// <summary>The first frame that may resume the routine: never the frame that made it wait.</summary>
    internal long ResumeFrame { get; set; }

    public bool Running { get; internal set; } = true;

    public void Stop() => Running = false;
}

/// <summary>
/// The routines of one scene. A wait of t seconds begun at time T ends at the first frame whose time is at
/// or after T + t; a wait of 0 ends at the next frame.
/// </summary>
public sealed class RoutineRunner(Clock clock)
{
    // Frame times are sums of a fixed step, so compare with a little slack.
    private const double Slack = 1e-6;

    private readonly List<RoutineHandle> running = [];
    private readonly List<RoutineHandle> started = [];

    public int Count => running.Count + started.Count;

    internal RoutineHandle Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var handle = new RoutineHandle(owner, body);
        if (Advance(handle))
        {
            started.Add(handle);
        }

        return handle;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                r.Running = false;
            }
        }

        foreach (var r in started)
        {
            if (r.Owner == owner)
            {
                r.Running = false;
            }
        }
    }

    internal void StopEverything()
    {
        foreach (var r in running)
        {
            r.Running = false;
        }

        running.Clear();
        foreach (var r in started)
        {
            r.Running = false;
        }

        started.Clear();
    }

    /// <summary>Resumes every routine whose wait has ended. Routines started during this step wait for the next frame.</summary>
    internal void Step()
    {
        running.AddRange(started);
        started.Clear();
        var now = clock.Time;
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Running && clock.Frame >= r.ResumeFrame && r.ResumeAt <= now + Slack && !Advance(r))
            {
                r.Running = false;
            }
        }

        running.RemoveAll(static r => !r.Running);
    }

    private bool Advance(RoutineHandle r)
    {
        if (!r.Running || !r.Body.MoveNext())
        {
            r.Running = false;
            return false;
        }

        // Counting frames as well as time keeps "next frame" exact when frame times vary (the desktop host).
        var wait = r.Body.Current.Seconds;
        r.ResumeAt = clock.Time + Math.Max(wait, 0);
        r.ResumeFrame = clock.Frame + 1;
        return r.Running;
    }
}

/// <summary>Game time, advanced by the host once per frame.</summary>
public sealed class Clock
{
    /// <summary>Seconds of game time since the app run started.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The nominal frame step, used for "next frame" waits.</summary>
    public double Step { get; private set; } = 1.0 / 30;

    public long Frame { get; private set; }

    public int TargetFrameRate { get; set; } = 30;

    public int VSyncCount { get; set; } = 1;

    /// <summary>While set, frames go on and game time stands still: every wait, tween and animation holds.</summary>
    public bool Paused { get; set; }

    internal void Advance(double dt)
    {
        Frame++;
        DeltaTime = (float)dt;
        Step = dt > 0 ? dt : Step;
        Time += dt;
    }
}
