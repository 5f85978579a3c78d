/*
 * Turns a list of patient results into a score box and a table of icons. The work happens in the
 * Results setter, which counts the answers, colours the score box and rebuilds the table from
 * nothing, so it can be set again. The table is made of independent columns, one with row titles
 * and one per patient, built by MakePatientColumn from Column, Cell and MakeImage. Rows line up
 * only because all columns hold the same number of cells.
 */
using System.Globalization;
using _Halden_.Scripts.GCS;
using _Halden_.UI.Components;
using Vantor.Engine.UI;

namespace _Halden_.UI.SkillStation_GCS
{
    /// <summary>The summary tab: the score over every level answer and findings answer, and a table per patient.</summary>
    public sealed class SummaryComponent : IUiComponent
    {
        public const string HeaderCellClass = "gcs-summary__cell--header";
        public const string ColumnClass = "gcs-summary__column";
        public const string CellClass = "gcs-summary__cell";
        public const string LeadColumnClass = "gcs-summary__column--lead";
        public const string LastColumnClass = "gcs-summary__column--last";
        public const string CorrectnessBackgroundCorrect = "correctness-background--correct";
        public const string CorrectnessBackgroundWrong = "correctness-background--wrong";
        public const string IconCorrect = "gcs-summary__icon--correct";
        public const string IconWrong = "gcs-summary__icon--wrong";
        public const string IconSkipped = "gcs-summary__icon--skipped";

        private readonly VisualElement _table;
        private readonly VisualElement _score;
        private readonly Label _percent;
        private readonly Label _count;

        public SummaryComponent(VisualElement body)
        {
            Body = body;
            _table = body.Require<VisualElement>("Table", this);
            _score = body.Require<VisualElement>("Score", this);
            _percent = _score.Require<Label>("Percent", this);
            _count = _score.Require<Label>("Count", this);
        }

        public VisualElement Body { get; }

        public int Correct { get; private set; }
        public int Total { get; private set; }

        /// <summary>
        /// Affects only the display of the box; Results fills in its texts either way. None also
        /// frees the space it took.
        /// </summary>
        public bool ShowScore { set => _score.style.display = value ? DisplayStyle.Flex : DisplayStyle.None; }

        public IEnumerable<GcsResult> Results
        {
            set
            {
                // Copied to a list because the sequence is walked several times below, and a lazy
                // one would be evaluated each time.
                var results = value.ToList();
                // Each patient counts one point per timed answer plus one for the question.
                // Patients with 3 and 2 timed answers give 4 + 3 = 7 points.
                Total = results.Sum(r => r.Times.Count + 1);
                // A question without a selected answer earns nothing but still counts in Total.
                Correct = results.Sum(r => r.Times.Count(t => t.Correct) + (r.SelectedAnswer is { Correct: true } ? 1 : 0));
                // No results give 0 rather than a division by zero, and so the wrong colour.
                var fraction = Total == 0 ? 0f : Correct / (float)Total;
                _score.RemoveFromClassList(CorrectnessBackgroundCorrect);
                _score.RemoveFromClassList(CorrectnessBackgroundWrong);
                // The 0.8 limit is inclusive: 4 of 5 is shown as correct, 5 of 7 (about 0.71) as
                // wrong.
                _score.AddToClassList(fraction >= 0.8f ? CorrectnessBackgroundCorrect : CorrectnessBackgroundWrong);
                _percent.text = string.Format(CultureInfo.InvariantCulture, "{0:P0}", fraction);
                _count.text = string.Format(CultureInfo.InvariantCulture, "{0} out of {1} correct", Correct, Total);

                _table.Clear();
                // The longest list of timed answers sets the number of time rows. Max throws on an
                // empty list, hence the check.
                var m = results.Count == 0 ? 0 : results.Max(r => r.Times.Count);
                var lead = Column();
                lead.AddToClassList(LeadColumnClass);
                lead.Add(Cell(new Label("PATIENT"), header: true));
                for (var i = 1; i <= m; i++) lead.Add(Cell(new Label(string.Format(CultureInfo.InvariantCulture, "TIME {0} GCS", i))));
                lead.Add(Cell(new Label("TRENDING")));
                lead.Add(Cell(new Label("QUESTION")));
                _table.Add(lead);
                for (var p = 0; p < results.Count; p++) _table.Add(MakePatientColumn(p + 1, results[p], m));
                // Picks the last column after all have been added. Without patients that is the
                // title column, which then carries both the lead and the last class.
                _table.Query<VisualElement>(className: ColumnClass).ToList().LastOrDefault()?.AddToClassList(LastColumnClass);
            }
        }

        /// <summary>
        /// Builds the cells in the order of the title column: header, time rows, trend, question. A
        /// change of order or number here must be made there too.
        /// </summary>
        private static VisualElement MakePatientColumn(int number, GcsResult result, int rows)
        {
            var column = Column();
            column.Add(Cell(new Label(number.ToString(CultureInfo.InvariantCulture)), header: true));
            foreach (var t in result.Times) column.Add(Cell(MakeImage(t.Correct)));
            // Pads short patients with skipped icons. With 3 time rows and 2 answers one is added,
            // so the trend and question icons stay in their rows.
            for (var i = result.Times.Count; i < rows; i++) column.Add(Cell(MakeImage(null)));
            column.Add(Cell(MakeImage(result.Trend)));
            // A missing answer shows as wrong, not as skipped, in line with the scoring.
            column.Add(Cell(MakeImage(result.SelectedAnswer?.Correct ?? false)));
            return column;
        }

        private static VisualElement Column()
        {
            var c = new VisualElement();
            c.AddToClassList(ColumnClass);
            return c;
        }

        private static VisualElement Cell(VisualElement content, bool header = false)
        {
            var cell = new VisualElement();
            cell.AddToClassList(CellClass);
            if (header) cell.AddToClassList(HeaderCellClass);
            cell.Add(content);
            return cell;
        }

        /// <summary>
        /// Null is a state of its own, "skipped", and is not treated as false.
        /// </summary>
        public static Image MakeImage(bool? value)
        {
            var image = new Image();
            image.AddToClassList(value switch { true => IconCorrect, false => IconWrong, null => IconSkipped });
            return image;
        }
    }
}
