using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plugins
{
    /// <summary>
    /// Where a content error happened. The loaders keep the error's own type and message and attach the file
    /// and row (or the line and column of a JSON document) to it, so that the start-up error screen and the
    /// author's content check can say "Content/answers.csv row 5: ..." instead of a bare message.
    /// </summary>
    public static class ContentErrors
    {
        private const string FileKey = "Vantor.ContentFile";
        private const string RowKey = "Vantor.ContentRow";
        private const string ProblemKey = "Vantor.ContentProblem";

        /// <summary>Marks the error with its file and row, unless a nearer place was marked already.</summary>
        public static T Locate<T>(T error, string file, int? row = null, string? problem = null) where T : Exception
        {
            if (!error.Data.Contains(FileKey)) error.Data[FileKey] = file;
            if (row is { } r && !error.Data.Contains(RowKey)) error.Data[RowKey] = r;
            if (problem is not null && !error.Data.Contains(ProblemKey)) error.Data[ProblemKey] = problem;
            return error;
        }

        /// <summary>Marks the row only; the file is added by whoever knows it.</summary>
        public static T AtRow<T>(T error, int row) where T : Exception
        {
            if (!error.Data.Contains(RowKey)) error.Data[RowKey] = row;
            return error;
        }

        /// <summary>The place and the problem of a content error, for people: ("Content/answers.csv row 5", "...").</summary>
        public static (string Where, string Problem) Describe(Exception error, string fallbackFile)
        {
            string? file = null;
            int? row = null;
            string? problem = null;
            JsonException? json = null;
            // The nearest marks win: an SJT's own file rather than the catalog that names it.
            for (var e = error; e is not null; e = e.InnerException)
            {
                if (e.Data[FileKey] is string f) file = f;
                if (e.Data[RowKey] is int r) row = r;
                if (e.Data[ProblemKey] is string p) problem = p;
                if (e is JsonException { LineNumber: not null } j) json = j;
            }
            var where = new StringBuilder(file ?? fallbackFile);
            if (row is { } n) where.Append(" row ").Append(n.ToString(CultureInfo.InvariantCulture));
            if (problem is null && json is not null)
            {
                where.Append(" line ").Append((json.LineNumber!.Value + 1).ToString(CultureInfo.InvariantCulture));
                if (json.BytePositionInLine is { } column)
                    where.Append(", column ").Append((column + 1).ToString(CultureInfo.InvariantCulture));
                problem = JsonProblem(json);
            }
            return (where.ToString(), problem ?? Innermost(error).Message);
        }

        /// <summary>"Content/answers.csv row 5: ..." in one line.</summary>
        public static string Line(Exception error, string fallbackFile)
        {
            var (where, problem) = Describe(error, fallbackFile);
            return where + ": " + problem;
        }

        /// <summary>
        /// The reader's message without the position it appends, counted from 0 ("Path: $.x | LineNumber: 0 |
        /// BytePositionInLine: 3."); the path is kept in words when it says more than the document root.
        /// </summary>
        private static string JsonProblem(JsonException json)
        {
            var message = json.Message;
            var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
            if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut].TrimEnd();
            if (json.Path is { Length: > 1 } path && path != "$") message += " (at " + path + ")";
            return message;
        }

        private static Exception Innermost(Exception error)
        {
            // A wrapper that only adds the file ("The text ... is not valid: ...") says less than what it wraps.
            var e = error;
            while (e.InnerException is not null && e.Data[ProblemKey] is null) e = e.InnerException;
            return e;
        }

        /// <summary>
        /// Null when the bytes are text a table can hold; otherwise what is wrong, for a file saved over by a
        /// picture or a spreadsheet's binary format: bytes that are not UTF-8, or control characters other than
        /// tab, line feed and carriage return.
        /// </summary>
        public static string? NotText(ReadOnlySpan<byte> bytes)
        {
            var i = 0;
            while (i < bytes.Length)
            {
                if (Rune.DecodeFromUtf8(bytes[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
                    return "is not text: byte " + N(i + 1) + " is not UTF-8 (a binary file saved under this name?)";
                if (rune.Value is < 0x20 and not (0x09 or 0x0A or 0x0D) or 0x7F)
                    return "is not text: byte " + N(i + 1) + " is the control character 0x" + rune.Value.ToString("X2", CultureInfo.InvariantCulture) + " (a binary file saved under this name?)";
                i += used;
            }
            return null;
        }

        private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
