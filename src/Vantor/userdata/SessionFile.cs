using System.Text;
using System.Text.Json;
using Vantor.Engine;

namespace _Halden_
{
    /// <summary>
    /// The byte layout of a session file as the JSON serialiser writes the whole <see cref="UserSessionOutput"/>:
    /// the frame before the events array's first element (<see cref="Head"/>), each event's serialised bytes led
    /// by the separator the serialiser puts before it, and the closing after the last one. Because the events
    /// array is the last member of the session, a file of n events grows into a file of n + k events by
    /// overwriting its closing with the k new events and the closing again: that is how the writer appends.
    /// </summary>
    internal sealed class SessionLayout
    {
        // The events array sits three levels deep: root object, "userSession", "vantorEvents".
        private const int EventDepth = 3;

        private static readonly SessionLayout?[] Closings = new SessionLayout?[2];

        private readonly byte[] _firstLead;
        private readonly byte[] _nextLead;
        private readonly byte[] _closeEmpty;
        private readonly byte[] _close;
        private readonly byte[] _newLine;
        private readonly byte[] _eventIndent;

        public bool Indented { get; }

        /// <summary>Everything before the first event: the session's fields up to and including "[".</summary>
        public byte[] Head { get; }

        private SessionLayout(byte[] head, byte[] tail, bool indented)
        {
            var options = indented ? Json.Indented : Json.Compact;
            Indented = indented;
            Head = head;
            _newLine = Encoding.UTF8.GetBytes(options.NewLine);
            _eventIndent = Encoding.UTF8.GetBytes(new string(options.IndentCharacter, options.IndentSize * EventDepth));
            var closeIndent = Encoding.UTF8.GetBytes(new string(options.IndentCharacter, options.IndentSize * (EventDepth - 1)));
            _closeEmpty = tail;
            if (indented)
            {
                _firstLead = Concat(_newLine, _eventIndent);
                _nextLead = Concat(","u8.ToArray(), _newLine, _eventIndent);
                _close = Concat(_newLine, closeIndent, tail);
            }
            else
            {
                _firstLead = Array.Empty<byte>();
                _nextLead = ","u8.ToArray();
                _close = tail;
            }
        }

        /// <summary>The layout of <paramref name="session"/>'s file: its own head, the form's separators.</summary>
        public static SessionLayout For(UserSession session, bool indented)
        {
            var frame = new UserSessionOutput
            {
                userSession = new UserSession { timestamp = session.timestamp, ID = session.ID, userID = session.userID },
            };
            var text = Json.Serialize(frame, indented);
            // The events array is the last member of the session, so its empty form is the last "[]" of the frame.
            var split = text.LastIndexOf("[]", StringComparison.Ordinal) + 1;
            return new SessionLayout(Encoding.UTF8.GetBytes(text[..split]), Encoding.UTF8.GetBytes(text[split..]), indented);
        }

        /// <summary>The separators and closing of a form, whatever the session (for mending a file).</summary>
        public static SessionLayout Closing(bool indented) =>
            Closings[indented ? 1 : 0] ??= For(new UserSession(), indented);

        /// <summary>What follows the last event of a file of <paramref name="count"/> events.</summary>
        public byte[] CloseAfter(int count) => count == 0 ? _closeEmpty : _close;

        private byte[] LeadOf(int index) => index == 0 ? _firstLead : _nextLead;

        /// <summary>One event's bytes as they stand inside the array (indented one level deeper in that form).</summary>
        public byte[] SerializeEvent(VantorEvent evt)
        {
            var bytes = Json.SerializeToUtf8Bytes(evt, Indented);
            return Indented ? Reindent(bytes, _newLine, _eventIndent) : bytes;
        }

        /// <summary>Writes the whole file of <paramref name="events"/>; returns its length.</summary>
        public long WriteWhole(Stream stream, IReadOnlyList<byte[]> events)
        {
            long length = Head.Length;
            stream.Write(Head);
            for (var i = 0; i < events.Count; i++)
            {
                var lead = LeadOf(i);
                stream.Write(lead);
                stream.Write(events[i]);
                length += lead.Length + events[i].Length;
            }
            var close = CloseAfter(events.Count);
            stream.Write(close);
            return length + close.Length;
        }

        /// <summary>
        /// The bytes that turn a file of the first <paramref name="from"/> events into one of all
        /// <paramref name="events"/>, written over the old closing.
        /// </summary>
        public byte[] AppendBytes(IReadOnlyList<byte[]> events, int from)
        {
            var length = CloseAfter(events.Count).Length;
            for (var i = from; i < events.Count; i++) length += LeadOf(i).Length + events[i].Length;
            var result = new byte[length];
            var at = 0;
            for (var i = from; i < events.Count; i++)
            {
                LeadOf(i).CopyTo(result, at);
                at += LeadOf(i).Length;
                events[i].CopyTo(result, at);
                at += events[i].Length;
            }
            CloseAfter(events.Count).CopyTo(result, at);
            return result;
        }

        private static byte[] Concat(params byte[][] parts)
        {
            var result = new byte[parts.Sum(p => p.Length)];
            var at = 0;
            foreach (var p in parts)
            {
                p.CopyTo(result, at);
                at += p.Length;
            }
            return result;
        }

        /// <summary>Shifts every line after the first right by <paramref name="indent"/>, as nesting would.</summary>
        private static byte[] Reindent(byte[] bytes, byte[] newLine, byte[] indent)
        {
            var span = bytes.AsSpan();
            var lines = 0;
            for (var i = span.IndexOf(newLine); i >= 0;)
            {
                lines++;
                var next = span[(i + newLine.Length)..].IndexOf(newLine);
                i = next < 0 ? -1 : i + newLine.Length + next;
            }
            if (lines == 0) return bytes;

            var result = new byte[bytes.Length + lines * indent.Length];
            int from = 0, to = 0;
            while (true)
            {
                var rel = span[from..].IndexOf(newLine);
                if (rel < 0) break;
                var end = from + rel + newLine.Length;
                span[from..end].CopyTo(result.AsSpan(to));
                to += end - from;
                indent.CopyTo(result, to);
                to += indent.Length;
                from = end;
            }
            span[from..].CopyTo(result.AsSpan(to));
            return result;
        }
    }

    /// <summary>
    /// The main thread's side of the current session's file: serialises each newly recorded event (and, for a new
    /// session or a change of form, the frame and every event) and hands the bytes to the <see cref="SessionWriter"/>,
    /// which brings the file up to date off the main thread. The cost of recording is one event's serialisation,
    /// whatever the session's length.
    /// </summary>
    internal sealed class SessionFile
    {
        private readonly SessionWriter _writer;
        private UserSession? _session;
        private string _path = "";
        private bool _indented;
        private int _sent;
        private SessionWriter.Target? _target;

        public SessionFile(SessionWriter writer) => _writer = writer;

        public static string PathFor(User user, UserSession session) =>
            Path.Combine(user.sessionsFolderPath, session.timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");

        /// <summary>Has the file brought up to <paramref name="session"/>'s events (written whole if it is missing).</summary>
        public void Write(User user, UserSession session, bool indented)
        {
            var path = PathFor(user, session);
            var events = session.vantorEvents;
            if (_target is null || !ReferenceEquals(session, _session) || indented != _indented || path != _path || events.Count < _sent)
            {
                _session = session;
                _indented = indented;
                _path = path;
                var layout = SessionLayout.For(session, indented);
                _target = new SessionWriter.Target(path, user.dataFolderPath, layout);
                var bytes = new byte[events.Count][];
                for (var i = 0; i < bytes.Length; i++) bytes[i] = layout.SerializeEvent(events[i]);
                _sent = events.Count;
                _writer.Begin(_target, bytes);
                return;
            }
            if (events.Count == _sent)
            {
                _writer.Ensure(_target);
                return;
            }
            for (; _sent < events.Count; _sent++) _writer.Append(_target, _target.Layout.SerializeEvent(events[_sent]));
        }

        /// <summary>What <see cref="Mend"/> found.</summary>
        internal enum MendResult { Whole, Mended, Unreadable }

        /// <summary>
        /// Checks a session file that a write may have been cut short in, and when its end is broken cuts it back
        /// to its last whole event and closes it as the serialiser would. The cut bytes go to a file in
        /// <paramref name="cutFolder"/>. A file whose frame before the events cannot be read is left as it is.
        /// </summary>
        internal static MendResult Mend(string path, string cutFolder, out int keptEvents, out string? cutPath)
        {
            keptEvents = 0;
            cutPath = null;
            var bytes = File.ReadAllBytes(path);
            var events = new List<(int Start, int End)>();
            var (state, arrayStart) = Scan(bytes, events);
            keptEvents = events.Count;
            if (state == ScanState.Whole) return MendResult.Whole;
            if (state == ScanState.NoEvents) return MendResult.Unreadable;

            // The cut may leave the start of the new event next to what remains of the old closing brackets, and
            // that can read as an object ("{}"): an event counts only when it is what the serialiser wrote.
            var indented = bytes.AsSpan(0, arrayStart).IndexOf((byte)'\n') >= 0;
            var layout = SessionLayout.Closing(indented);
            while (events.Count > 0 && !IsAsWritten(layout, bytes.AsSpan(events[^1].Start, events[^1].End - events[^1].Start)))
                events.RemoveAt(events.Count - 1);
            var count = keptEvents = events.Count;
            var goodEnd = count == 0 ? arrayStart : events[^1].End;
            var close = layout.CloseAfter(count);
            if (goodEnd < bytes.Length)
            {
                Directory.CreateDirectory(cutFolder);
                cutPath = Path.Combine(cutFolder,
                    Path.GetFileName(path) + "." + TimeStampCreator.getTimeStamp().ToString(System.Globalization.CultureInfo.InvariantCulture) + ".cut");
                using var cut = new FileStream(cutPath, FileMode.CreateNew, FileAccess.Write);
                cut.Write(bytes.AsSpan(goodEnd));
                cut.Flush(flushToDisk: true);
            }
            using (var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite))
            {
                RandomAccess.SetLength(handle, goodEnd);
                RandomAccess.Write(handle, close, goodEnd);
                RandomAccess.FlushToDisk(handle);
            }
            return MendResult.Mended;
        }

        private enum ScanState { Whole, Broken, NoEvents }

        /// <summary>
        /// Reads the file strictly (no trailing commas, no comments: exactly what the writer writes) and tells
        /// whether it is whole; either way <paramref name="events"/> receives where each whole event stands, up to
        /// the first break.
        /// </summary>
        private static (ScanState State, int ArrayStart) Scan(byte[] bytes, List<(int Start, int End)> events)
        {
            var reader = new Utf8JsonReader(bytes, isFinalBlock: true, state: default);
            var arrayStart = -1;
            try
            {
                Expect(ref reader, JsonTokenType.StartObject);
                if (!SeekProperty(ref reader, "userSession")) return (ScanState.NoEvents, 0);
                Expect(ref reader, JsonTokenType.StartObject);
                if (!SeekProperty(ref reader, "vantorEvents")) return (ScanState.NoEvents, 0);
                Expect(ref reader, JsonTokenType.StartArray);
                arrayStart = (int)reader.BytesConsumed;
                while (true)
                {
                    if (!reader.Read()) throw new JsonException("the events end early");
                    if (reader.TokenType == JsonTokenType.EndArray) break;
                    if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("an event is not an object");
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    events.Add((start, (int)reader.BytesConsumed));
                }
                while (reader.Read()) { }
                if (reader.CurrentDepth != 0) throw new JsonException("the file ends early");
                return (ScanState.Whole, arrayStart);
            }
            catch (JsonException)
            {
                return (arrayStart < 0 ? ScanState.NoEvents : ScanState.Broken, arrayStart);
            }
        }

        /// <summary>Whether <paramref name="bytes"/> are an event exactly as the writer serialises one.</summary>
        private static bool IsAsWritten(SessionLayout layout, ReadOnlySpan<byte> bytes)
        {
            try
            {
                var evt = JsonSerializer.Deserialize<VantorEvent>(bytes, Json.Compact);
                return evt is not null && bytes.SequenceEqual(layout.SerializeEvent(evt));
            }
            catch (JsonException)
            {
                return false;
            }
        }

        private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
        {
            if (!reader.Read() || reader.TokenType != type) throw new JsonException("expected " + type);
        }

        /// <summary>Moves to the value of the current object's property <paramref name="name"/>, skipping others.</summary>
        private static bool SeekProperty(ref Utf8JsonReader reader, string name)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals(name)) return true;
                reader.Read();
                reader.Skip();
            }
            return false;
        }
    }
}
