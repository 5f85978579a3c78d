/*
 * Gives a table line's fields by position, by column name or in sequence. A name is turned into an
 * index through the header map and then reads or writes the same array as the positional access,
 * so a change made one way is seen by the others.
 */
using System.Collections;

namespace Plugins
{
    /// <summary>One parsed line of a table: its fields in line order, and the column map shared by its parse.</summary>
    [Serializable]
    public sealed class Record : IEnumerable<string>
    {
        public string[] Fields;
        public IDictionary<string, int>? HeaderMap;

        public Record(string[] fields, IDictionary<string, int>? headerMap)
        {
            Fields = fields;
            HeaderMap = headerMap;
        }

        public string this[int index]
        {
            get => Fields[index];
            set => Fields[index] = value;
        }

        public string this[string column]
        {
            get => Fields[IndexOf(column)];
            set => Fields[IndexOf(column)] = value;
        }

        public int Length => Fields.Length;

        public IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)Fields).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// Hands out the record's own array, not a copy, so a write through it changes the record.
        /// </summary>
        public static implicit operator string[](Record record) => record.Fields;

        private int IndexOf(string column)
        {
            if (HeaderMap is null) throw new InvalidOperationException("No headers specified");
            return HeaderMap[column];
        }
    }
}
