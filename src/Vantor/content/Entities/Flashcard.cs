using Plugins;

namespace _Halden_.Entities
{
    /// <summary>A named question set: the flashcards, the knowledge test and each SJT draw their questions from one.</summary>
    public class Flashcard
    {
        /// <summary>The columns a row of this table is read from.</summary>
        public static readonly string[] Columns = { "ID", "Name", "Testing" };

        public string ID { get; set; } = "";
        public string Name { get; set; } = "";
        public bool Testing { get; set; }
        public List<Question> Questions { get; set; } = new();

        /// <summary>Builds a set and attaches every question whose set identifier matches exactly, in table order.</summary>
        public static Flashcard FromRecord(Record record, IReadOnlyList<Question> questions)
        {
            var set = new Flashcard
            {
                Testing = ContentFields.LenientBool(record, "Testing"),
                ID = record["ID"],
                Name = record["Name"],
            };
            foreach (var question in questions)
                if (string.Equals(question.FlashcardID, set.ID, StringComparison.Ordinal)) set.Questions.Add(question);
            return set;
        }
    }
}
