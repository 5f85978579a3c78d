using System.Globalization;
using Vantor.Engine;

namespace Plugins
{
    /// <summary>
    /// Reading one content table with its place attached to every error: the file is text, it parses, its header
    /// row has the columns the rows are read from, and each row builds. Shared by the catalog load and the
    /// author's content check.
    /// </summary>
    public static class ContentTables
    {
        /// <summary>The table's packaged file ("Content/answers.csv"), or its field name when it has no source.</summary>
        public static string FileOf(CsvFile table, string field) =>
            table.source is { } source ? (AssetReferences.PathOf(source) ?? source.name) + ".csv" : field;

        /// <summary>
        /// Parses the table's text. A file that is not text, a lone carriage return or an empty table fails
        /// with its file (and row) attached.
        /// </summary>
        public static void Parse(CsvFile table, string file)
        {
            if (table.source is { } source && ContentErrors.NotText(source.bytes) is { } notText)
                throw ContentErrors.Locate(new FormatException(file + " " + notText), file, problem: notText);
            try
            {
                table.Parse();
            }
            catch (ArgumentOutOfRangeException e)
            {
                throw ContentErrors.Locate(e, file, problem: "the table is empty: it has no header row");
            }
            catch (FormatException e)
            {
                throw ContentErrors.Locate(e, file);
            }
        }

        /// <summary>Null when the header row has every column; else one line naming the first missing one.</summary>
        public static string? MissingColumn(string[]? headers, string[] columns)
        {
            if (headers is null) return null;
            foreach (var column in columns)
            {
                if (Array.IndexOf(headers, column) >= 0) continue;
                return "the header row has no column \"" + column + "\" (it has " +
                       string.Join(", ", headers.Select(h => "\"" + h + "\"")) + ")";
            }
            return null;
        }

        /// <summary>The row number a spreadsheet shows for record <paramref name="index"/> (the header row is row 1).</summary>
        public static int RowOf(int index, bool headers) => index + (headers ? 2 : 1);

        /// <summary>
        /// Builds one entity per record, in order, after checking the header row. The first failing row stops
        /// the build; its error keeps its type and message and carries the file and row.
        /// </summary>
        public static List<T> Build<T>(CsvFile table, string field, string[] columns, Func<Record, T> build)
        {
            var file = FileOf(table, field);
            Parse(table, file);
            var records = table.Records;
            if (records.Length > 0 && MissingColumn(table.Headers, columns) is { } missing)
                throw ContentErrors.Locate(new KeyNotFoundException(file + ": " + missing), file, 1, missing);
            var list = new List<T>(records.Length);
            for (var i = 0; i < records.Length; i++)
            {
                try
                {
                    list.Add(build(records[i]));
                }
                catch (Exception e) when (e is FormatException or KeyNotFoundException or IndexOutOfRangeException)
                {
                    throw ContentErrors.Locate(e, file, RowOf(i, table.Headers is not null), ShortRow(records[i], table.Headers));
                }
            }
            return list;
        }

        /// <summary>"has 2 fields, the header row has 4" for a row too short to read, else null.</summary>
        public static string? ShortRow(Record record, string[]? headers) =>
            headers is not null && record.Length != headers.Length
                ? "has " + record.Length.ToString(CultureInfo.InvariantCulture) + " fields, the header row has " +
                  headers.Length.ToString(CultureInfo.InvariantCulture)
                : null;
    }
}
