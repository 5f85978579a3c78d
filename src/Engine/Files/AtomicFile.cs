using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vantor.Engine;

/// <summary>
/// Whole-file writes that never leave a truncated file behind: the content goes to a temporary file beside
/// the target, is flushed to disk, and then replaces the target by a rename. Temporary files are named
/// ".NAME.PID.tmp", so one left by a process that died can be told from one being written now.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>Test hook: runs before anything is written; throwing from it stands for a full or read-only disk.</summary>
    public static Action<string>? BeforeWrite;

    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, Utf8.GetBytes(contents));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = TemporaryPathFor(full, dir);
        try
        {
            BeforeWrite?.Invoke(full);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The temporary file a write of <paramref name="path"/> uses in <paramref name="folder"/>.</summary>
    public static string TemporaryPathFor(string path, string folder) =>
        Path.Combine(folder, "." + Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");

    /// <summary>
    /// Moves <paramref name="path"/> aside as PATH + suffix, or PATH + suffix + ".1", ".2", ... when that name is
    /// taken, so an earlier copy is never overwritten. Returns the new name.
    /// </summary>
    public static string MoveAside(string path, string suffix)
    {
        for (var n = 0; ; n++)
        {
            var aside = path + suffix + (n == 0 ? "" : "." + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && File.Exists(path))
            {
                // another process took the name between the check and the move: try the next one
            }
        }
    }

    /// <summary>
    /// Deletes the temporary files in <paramref name="folder"/> (not below it) that a process which is no longer
    /// running left behind when it died mid-write. Files of running processes, including this one, stay.
    /// Returns the files removed.
    /// </summary>
    public static List<string> RemoveStaleTemporaryFiles(string folder)
    {
        var removed = new List<string>();
        string[] candidates;
        try { candidates = Directory.GetFiles(folder, ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
        foreach (var file in candidates)
        {
            if (!TryParseOwner(Path.GetFileName(file), out var pid) || IsRunning(pid)) continue;
            try
            {
                File.Delete(file);
                removed.Add(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Cannot remove the stale temporary file " + file + ": " + e.Message);
            }
        }
        return removed;
    }

    /// <summary>The process ID inside ".NAME.PID.tmp".</summary>
    private static bool TryParseOwner(string name, out int pid)
    {
        pid = 0;
        if (!name.StartsWith('.') || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var stem = name[..^4];
        var dot = stem.LastIndexOf('.');
        return dot > 0 && int.TryParse(stem[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out pid) && pid > 0;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
