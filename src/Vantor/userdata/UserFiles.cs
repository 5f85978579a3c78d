namespace _Halden_
{
    /// <summary>
    /// Whole-file replacement for the user store: the bytes go to a temporary file that is flushed and then
    /// renamed over the target, so a process that dies mid-write leaves the previous content. The temporary file
    /// lives in a folder of the caller's choice, so one left behind by a crash never sits among the session files
    /// that are counted and uploaded.
    /// </summary>
    internal static class UserFiles
    {
        public static void WriteAtomically(string path, ReadOnlySpan<byte> contents, string tempFolder)
        {
            Directory.CreateDirectory(tempFolder);
            var temp = Path.Combine(tempFolder, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(contents);
                    stream.Flush(flushToDisk: true);
                }
                BeforeRename?.Invoke(temp);
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }

        /// <summary>Test hook: runs between writing the temporary file and the rename.</summary>
        internal static Action<string>? BeforeRename;
    }
}
