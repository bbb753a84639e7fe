using Ludo.Engine;

namespace Ludo.Resume;

/// <summary>
/// One game at a time keeps a state folder's match and history: the first process to open <c>ludo.lock</c>
/// with no sharing holds it for the rest of its life, and the operating system lets go of it when the process
/// dies however it dies. A second game on the same folder plays on, but neither resumes nor saves the kept
/// match and adds nothing to the history, and its log says so once.
/// </summary>
public sealed class StateFolderLock
{
    public const string FileName = "ludo.lock";

    // The locks this process holds, by folder: never closed, so the lock lasts as long as the process.
    private static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    private bool? holds;

    /// <summary>Whether this app run keeps the state folder's match and history; asked once a run.</summary>
    public static bool Holds(AppRun app, string folder)
    {
        var state = app.State<StateFolderLock>();
        lock (Held)
        {
            return state.holds ??= Take(app, folder);
        }
    }

    private static bool Take(AppRun app, string folder)
    {
        var path = Path.GetFullPath(Path.Combine(folder, FileName));
        if (Held.ContainsKey(path))
        {
            return true;
        }

        try
        {
            Directory.CreateDirectory(folder);
            Held[path] = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            app.Log.Write($"State: {folder} is in use by another game; this one keeps no match and adds nothing to the history", diagnostic: true);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written keeps nothing anyway; the save and the history say so themselves.
            return true;
        }
    }
}
