namespace Ludo.Online.Tests;

/// <summary>
/// Waits for what a test checks, never for a length of time: the condition is looked at again whenever
/// <c>changed</c> fires (a line read, a message taken) or, with nothing to wake it, a few times a second, until it
/// holds or the deadline passes. Deadlines are generous on purpose: they only bound a test that would hang, and a
/// busy machine must not fail one that would pass.
/// </summary>
public static class Eventually
{
    /// <summary>The deadline for a step of a process test: long enough for a loaded machine.</summary>
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(120);

    /// <summary>The bound for what ends by itself or says it is stuck (a whole match played by bots): only a hang waits it out.</summary>
    public static readonly TimeSpan Ends = TimeSpan.FromMinutes(10);

    private static readonly TimeSpan Look = TimeSpan.FromMilliseconds(20);

    /// <summary>Waits until the condition holds; fails the test naming what did not come.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? deadline = null, WaitHandle? changed = null, Func<string>? why = null)
    {
        if (!Within(condition, deadline ?? Long, changed))
        {
            throw new TimeoutException($"no {what} within {(deadline ?? Long).TotalSeconds:0} s{(why is null ? "" : ": " + why())}");
        }
    }

    /// <summary>The same as a value: true once the condition holds, false when the deadline passed first.</summary>
    public static bool Within(Func<bool> condition, TimeSpan deadline, WaitHandle? changed = null)
    {
        var end = DateTime.UtcNow + deadline;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return condition();
            }

            if (changed is null)
            {
                Thread.Sleep(Look);
            }
            else
            {
                changed.WaitOne(Look * 5);
            }
        }

        return true;
    }

    /// <summary>
    /// Plays a headless host's frames until the condition holds, false when the deadline passed first. The game's own
    /// time is the frames' (virtual); the pause between frames only gives the processor to the threads that bring
    /// what the frames wait for (a file read, a server's message), in real time.
    /// </summary>
    public static bool Frames(Action frame, Func<bool> condition, TimeSpan? deadline = null)
    {
        var end = DateTime.UtcNow + (deadline ?? Long);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return condition();
            }

            frame();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Waits, without holding a thread, until the condition holds.</summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, string what, TimeSpan? deadline = null)
    {
        var end = DateTime.UtcNow + (deadline ?? Long);
        while (!await condition())
        {
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException($"no {what} within {(deadline ?? Long).TotalSeconds:0} s");
            }

            await Task.Delay(Look);
        }
    }
}
