using Plugins;

namespace _Halden_.Entities
{
    /// <summary>One answer option of a question.</summary>
    public class Answer
    {
        /// <summary>The columns a row of this table is read from.</summary>
        public static readonly string[] Columns = { "Question ID", "Correct", "Text", "Explanation" };

        public int QuestionID { get; set; }
        public bool Correct { get; set; }
        public string Text { get; set; } = "";
        public string Explanation { get; set; } = "";

        public static Answer FromRecord(Record record) => new()
        {
            QuestionID = ContentFields.Integer(record, "Question ID"),
            Correct = ContentFields.StrictBool(record, "Correct"),
            Text = record["Text"],
            Explanation = record["Explanation"],
        };
    }
}
