using Plugins;

namespace _Halden_.Entities
{
    /// <summary>One question of a flashcard set, with its answer options and pictures.</summary>
    public class Question
    {
        /// <summary>The columns a row of this table is read from.</summary>
        public static readonly string[] Columns = { "ID", "Flashcard ID", "Text", "Images" };

        public int ID { get; set; }
        public string FlashcardID { get; set; } = "";
        public string Text { get; set; } = "";
        public List<string> Images { get; set; } = new();
        public List<Answer> Answers { get; set; } = new();

        /// <summary>Questions with exactly one correct option are asked as pick-one, all others as select-all.</summary>
        public bool IsExactlyOneCorrect
        {
            get
            {
                var correct = 0;
                foreach (var a in Answers)
                    if (a.Correct && ++correct > 1) return false;
                return correct == 1;
            }
        }

        /// <summary>Builds a question and attaches every answer whose question number matches, in table order.</summary>
        public static Question FromRecord(Record record, IReadOnlyList<Answer> answers)
        {
            var question = new Question
            {
                ID = ContentFields.Integer(record, "ID"),
                FlashcardID = record["Flashcard ID"],
                Text = record["Text"],
                Images = record["Images"].Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(),
            };
            foreach (var answer in answers)
                if (answer.QuestionID == question.ID) question.Answers.Add(answer);
            return question;
        }
    }
}
