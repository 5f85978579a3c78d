using _Halden_.KnowledgeTest;
using Vantor.Engine;

namespace _Halden_
{
    public partial class DataManager
    {
        /// <summary>
        /// Adds the answer's correctness and the texts of the chosen right and wrong options to
        /// <paramref name="evt"/>, then records it.
        /// </summary>
        public void trackSubmission(VantorEvent evt, Submission submission)
        {
            evt.addInfo("Did answer correctly", submission.IsCorrect ? "True" : "False");

            var hits = new List<string>();
            var misses = new List<string>();
            foreach (var index in submission.SelectedAnswers)
            {
                var answer = submission.Options[index];
                (answer.Correct ? hits : misses).Add(answer.Text);
            }
            evt.addInfo("hits", hits.Count == 0 ? "NONE" : string.Join(",", hits));
            evt.addInfo("misses", misses.Count == 0 ? "NONE" : string.Join(",", misses));

            Debug.Log("vantorEvent: " + evt.GetType());
            Instance.addEvent(evt);
        }
    }
}
