using System.Text;
using Vantor.Engine;

namespace _Halden_
{
    /// <summary>
    /// Writes a session file as the JSON serialiser would write the whole <see cref="UserSessionOutput"/>, but
    /// keeps every event's serialised bytes from earlier writes, so recording one more event into a long session
    /// serialises that one event and copies bytes for the rest.
    /// </summary>
    internal sealed class SessionFile
    {
        // The events array sits three levels deep: root object, "userSession", "vantorEvents".
        private const int EventDepth = 3;

        private readonly List<byte[]> _events = new();
        private UserSession? _session;
        private bool _indented;
        private byte[] _head = Array.Empty<byte>();
        private byte[] _tail = Array.Empty<byte>();
        private byte[] _newLine = Array.Empty<byte>();
        private byte[] _eventIndent = Array.Empty<byte>();
        private byte[] _closeIndent = Array.Empty<byte>();

        public static string PathFor(User user, UserSession session) =>
            Path.Combine(user.sessionsFolderPath, session.timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");

        public void Write(User user, UserSession session, bool indented)
        {
            Sync(session, indented);
            UserFiles.WriteAtomically(PathFor(user, session), WriteTo, user.dataFolderPath, flushToDisk: false);
        }

        /// <summary>The file's bytes: the frame around the events, separated as the serialiser separates them.</summary>
        private void WriteTo(Stream stream)
        {
            stream.Write(_head);
            for (var i = 0; i < _events.Count; i++)
            {
                if (i > 0) stream.WriteByte((byte)',');
                if (_indented)
                {
                    stream.Write(_newLine);
                    stream.Write(_eventIndent);
                }
                stream.Write(_events[i]);
            }
            if (_indented && _events.Count > 0)
            {
                stream.Write(_newLine);
                stream.Write(_closeIndent);
            }
            stream.Write(_tail);
        }

        /// <summary>Serialises what the cache lacks: the frame for a new session or format, and any new events.</summary>
        private void Sync(UserSession session, bool indented)
        {
            if (!ReferenceEquals(session, _session) || indented != _indented || _events.Count > session.vantorEvents.Count)
            {
                _session = session;
                _indented = indented;
                _events.Clear();
                BuildFrame(session, indented);
            }
            for (var i = _events.Count; i < session.vantorEvents.Count; i++)
                _events.Add(SerializeEvent(session.vantorEvents[i], indented));
        }

        private void BuildFrame(UserSession session, bool indented)
        {
            var options = indented ? Json.Indented : Json.Compact;
            _newLine = Encoding.UTF8.GetBytes(options.NewLine);
            _eventIndent = Encoding.UTF8.GetBytes(new string(options.IndentCharacter, options.IndentSize * EventDepth));
            _closeIndent = Encoding.UTF8.GetBytes(new string(options.IndentCharacter, options.IndentSize * (EventDepth - 1)));

            var frame = new UserSessionOutput
            {
                userSession = new UserSession { timestamp = session.timestamp, ID = session.ID, userID = session.userID },
            };
            var text = Json.Serialize(frame, indented);
            // The events array is the last member of the session, so its empty form is the last "[]" of the frame.
            var split = text.LastIndexOf("[]", StringComparison.Ordinal) + 1;
            _head = Encoding.UTF8.GetBytes(text[..split]);
            _tail = Encoding.UTF8.GetBytes(text[split..]);
        }

        private byte[] SerializeEvent(VantorEvent evt, bool indented)
        {
            var bytes = Json.SerializeToUtf8Bytes(evt, indented);
            if (!indented) return bytes;
            return Reindent(bytes, _newLine, _eventIndent);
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
}
