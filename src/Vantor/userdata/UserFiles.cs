namespace _Halden_
{
    /// <summary>
    /// Whole-file replacement for the user store: the bytes go to a temporary file that is then renamed over the
    /// target, so a process that dies mid-write leaves the previous content. The temporary file
    /// lives in a folder of the caller's choice, so one left behind by a crash never sits among the session files
    /// that are counted and uploaded.
    /// </summary>
    internal static class UserFiles
    {
        /// <param name="flushToDisk">
        /// Also wait until the bytes reach the disk before the rename, which guards against power loss as well. The
        /// session file is rewritten after every event and skips it: the wait costs more than the rest of the
        /// recording, and the rename alone already survives the process dying.
        /// </param>
        public static void WriteAtomically(string path, byte[] contents, string tempFolder, bool flushToDisk = true) =>
            WriteAtomically(path, stream => stream.Write(contents), tempFolder, flushToDisk);

        /// <summary>As above, with the content written piece by piece by <paramref name="write"/>.</summary>
        public static void WriteAtomically(string path, Action<Stream> write, string tempFolder, bool flushToDisk = true)
        {
            Check(path);
            Directory.CreateDirectory(tempFolder);
            var temp = Path.Combine(tempFolder, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    write(stream);
                    stream.Flush(flushToDisk);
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

        /// <summary>
        /// Test hook: sees every path of the learner's files before it is read, created or written; throwing from
        /// it stands for a full disk, a read-only folder or a file the process may not open.
        /// </summary>
        internal static Action<string>? Fault;

        /// <summary>Runs the test hook for <paramref name="path"/>.</summary>
        internal static void Check(string path) => Fault?.Invoke(path);
    }
}
