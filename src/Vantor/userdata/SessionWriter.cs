using Microsoft.Win32.SafeHandles;
using Vantor.Engine;

namespace _Halden_
{
    /// <summary>Where the writer can be stopped part-way, as a process killed at that moment would stop it.</summary>
    internal enum SessionWritePoint
    {
        /// <summary>The marker beside the user's folders is on disk; the session file is not yet written.</summary>
        MarkerWritten,
        /// <summary>A whole file is written to its temporary file and flushed; not yet renamed into place.</summary>
        WholeFileWritten,
        /// <summary>A whole file is renamed into place; the folder is not yet flushed.</summary>
        WholeFileRenamed,
        /// <summary>New events are written over the old closing; not yet flushed to disk.</summary>
        Appended,
        /// <summary>An append is flushed to disk.</summary>
        AppendFlushed,
    }

    /// <summary>
    /// The one writer of session files: a background thread that brings the current session's file up to date
    /// with the events the main thread hands it, and the gate the upload passes through to read and move those
    /// files. New events are written in place of the file's closing brackets (followed by the closing again) in
    /// one write, then flushed to disk; events recorded meanwhile wait and go in the next write together. A file
    /// that is missing (moved by the upload) or not as the writer left it is written whole again, through a
    /// temporary file and a rename. Recording therefore never waits for the disk.
    /// <para>
    /// Before its first write into a session file the writer leaves a marker beside the user's folders
    /// (<c>T.json.writing</c> for session file <c>sessions/T.json</c>); it removes it once it has moved on to
    /// another session and its last write into this one completed. A marker found at start-up names a file a
    /// killed process may have left cut short, which <see cref="SessionFile.Mend"/> then repairs.
    /// </para>
    /// </summary>
    internal sealed class SessionWriter
    {
        public const string MarkerSuffix = ".writing";
        public const string CutFolderName = "cut_session_bytes";

        /// <summary>One session file and its layout; a new target for a new session or a change of form.</summary>
        public sealed record Target(string Path, string UserFolder, SessionLayout Layout)
        {
            public string MarkerPath => System.IO.Path.Combine(UserFolder, System.IO.Path.GetFileName(Path) + MarkerSuffix);
        }

        private enum Kind { Begin, Append, Ensure }

        private readonly record struct Command(Kind Kind, Target Target, byte[][]? Events, byte[]? Event);

        /// <summary>Test seam standing for a process kill: the writer stops for good where this returns true.</summary>
        internal static Func<SessionWritePoint, bool>? KillAt;

        /// <summary>
        /// Test seam: when set, the next append writes only this many of its bytes and the writer then stops for
        /// good, as a process killed inside the write would leave it.
        /// </summary>
        internal static int? KillInsideAppendAfter;

        private readonly object _gate = new();
        private List<Command> _pending = new();
        private List<Command> _taking = new();
        private long _enqueued;
        private long _completed;
        private bool _busy;
        private bool _stopped;
        private bool _dead;
        private bool _exited;
        private int _holds;
        private Thread? _thread;
        private Exception? _failure;

        // Owned by the writer thread.
        private Target? _target;
        private readonly List<byte[]> _events = new();
        private bool _ensure;
        private Target? _onDisk;
        private int _eventsOnDisk;
        private long _lengthOnDisk;
        private string? _markedPath;
        private string? _markerPath;
        private Exception? _batchFailure;

        /// <summary>Told, on the writer's thread, of every failed write with the session file's path.</summary>
        public Action<Exception, string>? Failed { get; init; }

        /// <summary>The last write's failure, or null when the last write succeeded.</summary>
        public Exception? Failure
        {
            get { lock (_gate) return _failure; }
        }

        /// <summary>Makes <paramref name="target"/> the file to write, holding exactly <paramref name="events"/>.</summary>
        public void Begin(Target target, byte[][] events) => Enqueue(new Command(Kind.Begin, target, events, null));

        /// <summary>Adds one event's bytes to the target's file.</summary>
        public void Append(Target target, byte[] evt) => Enqueue(new Command(Kind.Append, target, null, evt));

        /// <summary>Nothing new to add: the file is written whole again only when it is missing or changed.</summary>
        public void Ensure(Target target) => Enqueue(new Command(Kind.Ensure, target, null, null));

        private void Enqueue(Command command)
        {
            lock (_gate)
            {
                if (_stopped) return;
                _pending.Add(command);
                _enqueued++;
                if (_thread is null && !_stopped)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "Session file writer" };
                    _thread.Start();
                }
                Monitor.PulseAll(_gate);
            }
        }

        /// <summary>
        /// Waits until everything handed over before the call is written (or its write failed). False when the
        /// time ran out first, or when the writer was stopped or stopped by the test seam with work left.
        /// </summary>
        public bool Drain(TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (_gate)
            {
                var target = _enqueued;
                while (_completed < target)
                {
                    if (_dead || _exited || _thread is null) return false;
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(_gate, left);
                }
                return true;
            }
        }

        /// <summary>
        /// Lets the caller read and move session files: waits until everything handed over so far is written,
        /// then keeps the writer off the files until the returned object is disposed. Recording goes on meanwhile;
        /// its events are written when the hold ends (a file moved away is then written whole again).
        /// </summary>
        public IDisposable Hold(TimeSpan timeout)
        {
            lock (_gate)
            {
                var target = _enqueued;
                var deadline = DateTime.UtcNow + timeout;
                // The drain: the writer may still take what was handed over before the hold.
                while (_completed < target && !_dead && !_exited && _thread is not null)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) break;
                    Monitor.Wait(_gate, left);
                }
                _holds++;
                // A batch taken after the drain may be under way: the hold starts when it is done.
                while (_busy) Monitor.Wait(_gate);
                if (_completed < target) Debug.LogWarning("Session file writes did not finish before the upload read the files");
            }
            return new Release(this);
        }

        private sealed class Release : IDisposable
        {
            private SessionWriter? _writer;

            public Release(SessionWriter writer) => _writer = writer;

            public void Dispose()
            {
                var writer = Interlocked.Exchange(ref _writer, null);
                if (writer is null) return;
                lock (writer._gate)
                {
                    writer._holds--;
                    Monitor.PulseAll(writer._gate);
                }
            }
        }

        /// <summary>Writes what is left (up to the time-out) and ends the thread; later hand-overs are dropped.</summary>
        public void Stop(TimeSpan timeout)
        {
            Drain(timeout);
            Thread? thread;
            lock (_gate)
            {
                _stopped = true;
                thread = _thread;
                Monitor.PulseAll(_gate);
            }
            thread?.Join(timeout);
        }

        private void Run()
        {
            while (true)
            {
                lock (_gate)
                {
                    while (!_stopped && (_pending.Count == 0 || _holds > 0)) Monitor.Wait(_gate);
                    if (_pending.Count == 0 || _holds > 0)
                    {
                        // Stopped. With nothing left to do the last write into the current file has completed.
                        if (_pending.Count == 0) RetireMarker();
                        _exited = true;
                        Monitor.PulseAll(_gate);
                        return;
                    }
                    (_pending, _taking) = (_taking, _pending);
                    _busy = true;
                }

                var taken = _taking.Count;
                try
                {
                    _batchFailure = null;
                    foreach (var command in _taking) Apply(command);
                    TryPersist();
                    lock (_gate) _failure = _batchFailure;
                }
                catch (WriterKilled)
                {
                    lock (_gate)
                    {
                        _dead = true;
                        _busy = false;
                        Monitor.PulseAll(_gate);
                    }
                    return;
                }
                _taking.Clear();
                lock (_gate)
                {
                    _completed += taken;
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }

        private void Apply(Command command)
        {
            if (command.Kind == Kind.Begin || !ReferenceEquals(command.Target, _target))
            {
                // Whatever the previous target still lacks goes to its file before the writer moves on.
                if (_target is not null && !ReferenceEquals(command.Target, _target)) TryPersist();
                _target = command.Target;
                _events.Clear();
                _ensure = false;
            }
            switch (command.Kind)
            {
                case Kind.Begin:
                    _events.AddRange(command.Events!);
                    _ensure = true;
                    break;
                case Kind.Append:
                    _events.Add(command.Event!);
                    break;
                case Kind.Ensure:
                    _ensure = true;
                    break;
            }
        }

        /// <summary>
        /// <see cref="Persist"/>, with a failure logged and kept for <see cref="Failure"/>: the file's state is
        /// unknown then, so the next write starts it over, whole. Nothing but the test seam's kill leaves this
        /// thread (anything else would end the process).
        /// </summary>
        private void TryPersist()
        {
            try
            {
                Persist();
            }
            catch (Exception e) when (e is not WriterKilled)
            {
                _onDisk = null;
                _batchFailure = e;
                var path = _target?.Path ?? "";
                if (Failed is { } failed) failed(e, path);
                else Debug.LogError("Could not write the session file " + path + ": " + e.Message);
            }
        }

        /// <summary>Brings the target's file up to the events given so far.</summary>
        private void Persist()
        {
            var target = _target;
            if (target is null) return;
            if (!ReferenceEquals(_onDisk, target))
            {
                if (_onDisk is not null && _onDisk.Path != target.Path) RetireMarker();
                _onDisk = null;
            }
            var ensure = _ensure;
            _ensure = false;
            if (_onDisk is not null && _eventsOnDisk == _events.Count && !ensure) return;
            if (_onDisk is not null && TryAppend(target)) return;
            WriteWhole(target);
        }

        /// <summary>
        /// Writes the new events over the closing of the file as the writer left it. False when the file is
        /// missing or is not the length the writer left it at; the caller then writes it whole.
        /// </summary>
        private bool TryAppend(Target target)
        {
            UserFiles.Check(target.Path);
            SafeFileHandle handle;
            try
            {
                handle = File.OpenHandle(target.Path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return false;
            }
            using (handle)
            {
                if (RandomAccess.GetLength(handle) != _lengthOnDisk) return false;
                if (_eventsOnDisk == _events.Count) return true;

                var bytes = target.Layout.AppendBytes(_events, _eventsOnDisk);
                var offset = _lengthOnDisk - target.Layout.CloseAfter(_eventsOnDisk).Length;
                if (KillInsideAppendAfter is { } cut)
                {
                    KillInsideAppendAfter = null;
                    RandomAccess.Write(handle, bytes.AsSpan(0, Math.Clamp(cut, 0, bytes.Length)), offset);
                    throw new WriterKilled();
                }
                RandomAccess.Write(handle, bytes, offset);
                _lengthOnDisk = offset + bytes.Length;
                _eventsOnDisk = _events.Count;
                Point(SessionWritePoint.Appended);
                RandomAccess.FlushToDisk(handle);
                Point(SessionWritePoint.AppendFlushed);
                return true;
            }
        }

        /// <summary>Writes the whole file through a temporary file and a rename, both flushed to disk.</summary>
        private void WriteWhole(Target target)
        {
            if (_markedPath != target.Path)
            {
                RetireMarker();
                UserFiles.WriteAtomically(target.MarkerPath, System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(target.Path)), target.UserFolder);
                UserFiles.FlushFolder(target.UserFolder);
                _markedPath = target.Path;
                _markerPath = target.MarkerPath;
            }
            Point(SessionWritePoint.MarkerWritten);

            var folder = Path.GetDirectoryName(target.Path)!;
            Directory.CreateDirectory(folder);
            long length = 0;
            UserFiles.WriteAtomically(target.Path, stream => length = target.Layout.WriteWhole(stream, _events), target.UserFolder,
                flushToDisk: true, beforeRename: () => Point(SessionWritePoint.WholeFileWritten));
            _onDisk = target;
            _eventsOnDisk = _events.Count;
            _lengthOnDisk = length;
            Point(SessionWritePoint.WholeFileRenamed);
            UserFiles.FlushFolder(folder);
        }

        /// <summary>The current file's last write completed: a start-up need not check it.</summary>
        private void RetireMarker()
        {
            if (_markerPath is not { } marker) return;
            _markedPath = null;
            _markerPath = null;
            try { File.Delete(marker); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A marker left behind only costs the next start one check of a whole file.
                Debug.LogWarning("Could not remove " + marker + ": " + e.Message);
            }
        }

        private static void Point(SessionWritePoint point)
        {
            if (KillAt?.Invoke(point) == true) throw new WriterKilled();
        }

        private sealed class WriterKilled : Exception
        {
        }

        /// <summary>
        /// Repairs, before anything reads them, the session files that a process killed while writing may have
        /// left cut short: those named by a marker in a user's folder. Returns how many files were mended.
        /// </summary>
        public static int MendAfterCrash(string usersFolder)
        {
            if (!Directory.Exists(usersFolder)) return 0;
            var mended = 0;
            foreach (var userFolder in Directory.EnumerateDirectories(usersFolder))
            {
                foreach (var marker in Directory.EnumerateFiles(userFolder, "*" + MarkerSuffix))
                {
                    var name = Path.GetFileName(marker)[..^MarkerSuffix.Length];
                    var path = Path.Combine(userFolder, "sessions", name);
                    try
                    {
                        if (File.Exists(path))
                        {
                            var result = SessionFile.Mend(path, Path.Combine(userFolder, CutFolderName), out var kept, out var cutPath);
                            if (result == SessionFile.MendResult.Mended)
                            {
                                mended++;
                                Debug.LogWarning("Session file " + path + " was cut short by an unfinished write; kept its " + kept +
                                                 " whole events" + (cutPath is null ? "" : " and moved the cut bytes to " + cutPath));
                            }
                            else if (result == SessionFile.MendResult.Unreadable)
                            {
                                Debug.LogError("Session file " + path + " cannot be read up to its events; left as it is");
                            }
                        }
                        File.Delete(marker);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Debug.LogError("Could not check the session file " + path + ": " + e.Message);
                    }
                }
            }
            return mended;
        }
    }
}
