using System.Runtime.InteropServices;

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
        /// Also wait until the bytes reach the disk before the rename, which guards against power loss as well as
        /// against the process dying (the rename alone survives that).
        /// </param>
        public static void WriteAtomically(string path, byte[] contents, string tempFolder, bool flushToDisk = true) =>
            WriteAtomically(path, stream => stream.Write(contents), tempFolder, flushToDisk);

        /// <summary>As above, with the content written piece by piece by <paramref name="write"/>.</summary>
        public static void WriteAtomically(string path, Action<Stream> write, string tempFolder, bool flushToDisk = true,
            Action? beforeRename = null)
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
                beforeRename?.Invoke();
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

        /// <summary>
        /// Flushes a folder's entries to disk, so that a file created or renamed in it is still there after a power
        /// loss. Only POSIX systems need it; on Windows the file system journals the rename itself.
        /// </summary>
        public static void FlushFolder(string folder)
        {
            if (OperatingSystem.IsWindows() || !_canFlushFolders) return;
            int fd;
            try
            {
                fd = Posix.open(folder, Posix.O_RDONLY);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library to ask: renames stay as durable as the file system makes them.
                _canFlushFolders = false;
                return;
            }
            if (fd < 0) throw new IOException("Could not open " + folder + " to flush it (error " + Marshal.GetLastPInvokeError() + ")");
            try
            {
                if (Posix.fsync(fd) != 0)
                {
                    var error = Marshal.GetLastPInvokeError();
                    // Some file systems cannot flush a folder (EINVAL); their renames are as durable as they get.
                    if (error != Posix.EINVAL) throw new IOException("Could not flush " + folder + " (error " + error + ")");
                }
            }
            finally
            {
                Posix.close(fd);
            }
        }

        private static bool _canFlushFolders = true;

        private static class Posix
        {
            public const int O_RDONLY = 0;
            public const int EINVAL = 22;

            [DllImport("libc", SetLastError = true)]
            public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

            [DllImport("libc", SetLastError = true)]
            public static extern int fsync(int fd);

            [DllImport("libc", SetLastError = true)]
            public static extern int close(int fd);
        }
    }
}
