using System.Numerics;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Rules;

namespace Ludo.Tests.Engine;

/// <summary>A behaviour that writes each hook into a shared log and lets a test hang work on the hooks.</summary>
internal sealed class Probe(string name, List<string> log) : Behaviour
{
    public Action? OnCreated { get; set; }

    public Action? OnLoaded { get; set; }

    public Action? OnTick { get; set; }

    public bool LogTicks { get; set; } = true;


    public override void Created()
    {
        log.Add($"{name} created");
        OnCreated?.Invoke();
    }

    public override void Loaded()
    {
        log.Add($"{name} loaded");
        OnLoaded?.Invoke();
    }

    public override void Tick()
    {
        if (LogTicks)
        {
            log.Add($"{name} tick");
        }

        OnTick?.Invoke();
    }
}

/// <summary>Draws nothing and allocates nothing, so a frame's drawing can be measured.</summary>
internal sealed class NullPainter : BlankPainter
{
    public override Vector2 MeasureText(string text, float size) => new(text.Length * size, size);
}

internal static class Hosts
{
    /// <summary>A host with the given scenes registered, started on the first of them.</summary>
    public static HeadlessHost Start(params (string Name, Action<Scene> Build)[] scenes)
    {
        var host = new HeadlessHost(app =>
        {
            foreach (var (name, build) in scenes)
            {
                app.RegisterScene(name, build);
            }
        });
        host.Start(scenes[0].Name);
        return host;
    }

    public static HeadlessHost Start(Action<Scene> build) => Start(("Test", build));

    /// <summary>A row of 30 × 30 static cells named c0, c1 … centred at (30·i, 0).</summary>
    public static List<SceneObject> CellRow(Scene scene, int count, List<string>? log = null)
    {
        var cells = new List<SceneObject>();
        for (var i = 0; i < count; i++)
        {
            var c = scene.Create($"c{i}", local: new Vector2(30 * i, 0), size: new Vector2(30, 30));
            c.Tag = "blocks";
            if (log is not null)
            {
                c.Add(new Probe(c.Name, log) { LogTicks = false });
            }

            cells.Add(c);
        }

        return cells;
    }

    /// <summary>A token-sized object with a probe.</summary>
    public static Probe Token(Scene scene, Vector2 at, List<string> log, string name = "token")
    {
        var o = scene.Create(name, local: at, size: new Vector2(10, 10));
        return o.Add(new Probe(name, log) { LogTicks = false });
    }
}
