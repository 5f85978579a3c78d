using _Halden_.Entities;
using Plugins;
using Vantor.Engine;

namespace _Halden_
{
    /// <summary>
    /// What a content check sees: the catalog asset, the content settings, the tables read row by row (so one
    /// bad row is reported and the rest still counted) with the place of each row, and where to report.
    /// </summary>
    public sealed class ContentCheckContext
    {
        public DataSource? Source { get; internal set; }
        public ContentSettings? Settings { get; internal set; }

        public List<string> Problems { get; } = new();
        public List<string> Warnings { get; } = new();

        public List<Answer> Answers { get; } = new();
        public List<(Answer Answer, string Where)> AnswerRows { get; } = new();
        public List<Question> Questions { get; } = new();
        public List<(Question Question, string Where)> QuestionRows { get; } = new();
        public List<Flashcard> Flashcards { get; } = new();
        public List<ScenarioState> States { get; } = new();
        public List<Scenario> Scenarios { get; } = new();
        public PresentationData? Presentations { get; private set; }
        public string PresentationsFile { get; private set; } = "Content/presentations.json";

        private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);

        /// <summary>A fault that makes the content unsound: the check fails.</summary>
        public void Problem(string where, string what) => Problems.Add(where + ": " + what);

        /// <summary>A fault described by a content error, at the place the loaders attached to it.</summary>
        public void Problem(Exception error, string fallbackFile) => Problems.Add(ContentErrors.Line(error, fallbackFile));

        /// <summary>Worth an author's look, but the content works.</summary>
        public void Warning(string where, string what) => Warnings.Add(where + ": " + what);

        /// <summary>
        /// Whether the table of this catalog field (<c>answerSource</c>, ...) could not be read at all (missing,
        /// not text, not parsable, a missing column): checks that need it then stay quiet instead of blaming
        /// every row that refers to it.
        /// </summary>
        public bool Unreadable(string field) => _unreadable.Contains(field);

        /// <summary>The packaged file an asset came from ("Content/SJT/SJT1.json").</summary>
        public static string FileOf(object asset, string extension) => (AssetReferences.PathOf(asset) ?? "?") + extension;

        internal void Read(DataSource source)
        {
            foreach (var (record, where) in Rows(source.answerSource, nameof(DataSource.answerSource), Answer.Columns))
                Build(() =>
                {
                    var a = Answer.FromRecord(record);
                    Answers.Add(a);
                    AnswerRows.Add((a, where));
                }, where);

            foreach (var (record, where) in Rows(source.questionSource, nameof(DataSource.questionSource), Question.Columns))
                Build(() =>
                {
                    var q = Question.FromRecord(record, Answers);
                    Questions.Add(q);
                    QuestionRows.Add((q, where));
                }, where);

            foreach (var (record, where) in Rows(source.flashcardSource, nameof(DataSource.flashcardSource), Flashcard.Columns))
                Build(() => Flashcards.Add(Flashcard.FromRecord(record, Questions)), where);

            foreach (var (record, where) in Rows(source.statesSource, nameof(DataSource.statesSource), ScenarioState.Columns))
                Build(() => States.Add(ScenarioState.FromRecord(record)), where);

            foreach (var (record, where) in Rows(source.scenariosSource, nameof(DataSource.scenariosSource), Scenario.Columns))
                Build(() => Scenarios.Add(Scenario.FromRecord(record, States)), where);

            if (source.presentationsSource is { } text)
            {
                PresentationsFile = FileOf(text, ".json");
                try
                {
                    Presentations = Json.Deserialize<PresentationData>(text.text);
                }
                catch (System.Text.Json.JsonException e)
                {
                    Problem(ContentErrors.Locate(e, PresentationsFile), PresentationsFile);
                }
            }
            else Problem(DataSource.ResourcePath + ".json", "names no presentation list");
        }

        private void Build(Action build, string where)
        {
            try
            {
                build();
            }
            catch (Exception e) when (e is FormatException or KeyNotFoundException or IndexOutOfRangeException)
            {
                Problem(where, e.Message);
            }
        }

        /// <summary>
        /// The rows of a table with their places. A table that cannot be read is one problem naming its file
        /// (and row or header), and yields no rows.
        /// </summary>
        private List<(Record Record, string Where)> Rows(CsvFile? table, string field, string[] columns)
        {
            var rows = new List<(Record, string)>();
            if (table?.source is null)
            {
                Problem(DataSource.ResourcePath + ".json", "names no table for " + field);
                _unreadable.Add(field);
                return rows;
            }
            var file = ContentTables.FileOf(table, field);
            Record[] records;
            string[]? headers;
            try
            {
                if (ContentErrors.NotText(table.source.bytes) is { } notText)
                    throw ContentErrors.Locate(new FormatException(notText), file, problem: notText);
                (records, headers) = CsvFile.Parse(table.source.text, table.containsHeaders);
            }
            catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
            {
                Problem(e is ArgumentOutOfRangeException ? file + ": the table is empty: it has no header row" : ContentErrors.Line(ContentErrors.Locate(e, file), file));
                _unreadable.Add(field);
                return rows;
            }
            if (ContentTables.MissingColumn(headers, columns) is { } missing)
            {
                // One problem for the header, not one per row that cannot find the column.
                Problem(file + " row 1", missing);
                _unreadable.Add(field);
                return rows;
            }
            for (var i = 0; i < records.Length; i++)
            {
                var where = file + " row " + ContentTables.RowOf(i, headers is not null).ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (ContentTables.ShortRow(records[i], headers) is { } shortRow)
                {
                    Problem(where, shortRow);
                    if (records[i].Length < headers!.Length) continue;
                }
                rows.Add((records[i], where));
            }
            return rows;
        }

        private void Problem(string line) => Problems.Add(line);
    }
}
