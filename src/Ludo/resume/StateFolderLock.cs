using Ludo.Engine;

namespace Ludo.Resume;

/// <summary>
/// One game at a time keeps a state folder's match and history: the first process to open <c>ludo.lock</c>
/// with no sharing holds it for the rest of its life, and the operating system lets go of it when the process
/// dies however it dies. A second game on the same folder plays on, but neither resumes nor saves the kept
/// match and adds nothing to the history, and its log says so once.
/// </summary>
public static class StateFolderLock
{
    public const string FileName = "ludo.lock";

    // The locks this process holds, by folder: never closed, so the lock lasts as long as the process.
    private static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    /// <summary>Whether this process keeps the state folder's match and history; a run asks once (<see cref="Game.HoldsStateFolder"/>).</summary>
    public static bool Take(DebugLog log, string folder)
    {
        lock (Held)
        {
            return TakeHeld(log, folder);
        }
    }

    private static bool TakeHeld(DebugLog log, string folder)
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
            log.Write($"State: {folder} is in use by another game; this one keeps no match and adds nothing to the history", diagnostic: true);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written keeps nothing anyway; the save and the history say so themselves.
            return true;
        }
    }
}
