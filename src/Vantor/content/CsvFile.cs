using System.Text;
using System.Text.Json.Serialization;
using Vantor.Engine;

namespace Plugins
{
    /// <summary>
    /// A packaged comma-separated table and its parsed records. The reader is a single-pass state machine over
    /// the text's 16-bit characters: no look-ahead, one reusable builder for the current field.
    /// </summary>
    public sealed class CsvFile : DataAsset
    {
        public enum ParseState
        {
            EndRecord = 0,
            Field = 1,
            EnclosedField = 2,
            EndField = 3,
            EnclosedEscape = 4,
            EndingRecord = 5,
        }

        private const char Separator = ',';
        private const char Quote = '"';
        private const char LineFeed = '\n';
        private const char CarriageReturn = '\r';

        [JsonConverter(typeof(TextAssetReferenceConverter))]
        public TextAsset? source;

        public bool containsHeaders;

        [JsonIgnore]
        public Record[] Records { get; private set; } = Array.Empty<Record>();

        [JsonIgnore]
        public string[]? Headers { get; private set; }

        /// <summary>Parses <see cref="source"/> afresh, replacing the previous records and headers.</summary>
        public void Parse()
        {
            var text = source?.text
                       ?? throw new InvalidOperationException("The table " + name + " has no source text");
            var (records, headers) = Parse(text, containsHeaders);
            Records = records;
            Headers = headers;
        }

        /// <summary>Every record of <paramref name="text"/>, a header row included, each sharing one empty header map.</summary>
        public static List<Record> Parse(string text) => new Reader().Run(text).Records;

        /// <summary>
        /// The records of <paramref name="text"/>; with <paramref name="containsHeaders"/> the first record becomes the
        /// header row: its fields fill the shared map (a repeated name keeps its last position) and it leaves the list.
        /// </summary>
        public static (Record[] Records, string[]? Headers) Parse(string text, bool containsHeaders)
        {
            var (records, map) = new Reader().Run(text);
            if (!containsHeaders) return (records.ToArray(), null);

            var header = records[0];
            for (var i = 0; i < header.Fields.Length; i++) map[header.Fields[i]] = i;
            records.RemoveAt(0);
            return (records.ToArray(), header.Fields);
        }

        /// <summary>The working set of one parse; nothing is shared between parses.</summary>
        private sealed class Reader
        {
            private readonly List<Record> _records = new();
            private readonly Dictionary<string, int> _headerMap = new(StringComparer.Ordinal);
            private readonly StringBuilder _field = new();
            private List<string>? _fields;
            private ParseState _state = ParseState.EndRecord;

            public (List<Record> Records, Dictionary<string, int> Map) Run(string text)
            {
                foreach (var c in text)
                {
                    switch (_state)
                    {
                        case ParseState.EndRecord:
                            _fields = new List<string>();
                            CheckFieldStart(c);
                            break;
                        case ParseState.EndField:
                            CheckFieldStart(c);
                            break;
                        case ParseState.Field:
                            ParseField(c);
                            break;
                        case ParseState.EnclosedField:
                            ParseEnclosedField(c);
                            break;
                        case ParseState.EnclosedEscape:
                            ParseEscaped(c);
                            break;
                        case ParseState.EndingRecord:
                            // The row is the line the carriage return ends, counted from 1 as a spreadsheet shows it.
                            if (c != LineFeed)
                                throw ContentErrors.AtRow(new FormatException("Unexpected character after carriage return"), _records.Count + 1);
                            EndRecord();
                            break;
                    }
                }
                if (_state != ParseState.EndRecord) EndRecord();
                return (_records, _headerMap);
            }

            private void CheckFieldStart(char c)
            {
                if (c == Quote)
                {
                    _state = ParseState.EnclosedField;
                    return;
                }
                _state = ParseState.Field;
                ParseField(c);
            }

            private void ParseField(char c)
            {
                switch (c)
                {
                    case LineFeed: EndRecord(); break;
                    case CarriageReturn: _state = ParseState.EndingRecord; break;
                    case Separator: EndField(); break;
                    default: _field.Append(c); break;
                }
            }

            private void ParseEnclosedField(char c)
            {
                if (c == Quote) _state = ParseState.EnclosedEscape;
                else _field.Append(c);
            }

            private void ParseEscaped(char c)
            {
                ParseField(c);
                if (c == Quote) _state = ParseState.EnclosedField;
            }

            private void EndField()
            {
                _fields?.Add(_field.ToString());
                _field.Clear();
                _state = ParseState.EndField;
            }

            private void EndRecord()
            {
                EndField();
                _records.Add(new Record(_fields!.ToArray(), _headerMap));
                _fields = null;
                _state = ParseState.EndRecord;
            }
        }
    }
}
