using Plugins;

namespace _Halden_.Entities
{
    /// <summary>The textual identity of a scenario case, with its patient states in time order.</summary>
    public class Scenario
    {
        /// <summary>The columns a row of this table is read from.</summary>
        public static readonly string[] Columns = { "ID", "Name", "Background", "Patient Medical", "Redirect", "Revealed" };

        public int Id { get; set; }
        public string Name { get; set; } = "";
        public string Background { get; set; } = "";
        public string PatientMedical { get; set; } = "";
        public string Redirect { get; set; } = "";
        public string[] Revealed { get; set; } = Array.Empty<string>();

        public List<ScenarioState> States = new();

        /// <summary>
        /// Builds a scenario and attaches its states ordered by their time label as text (so "10" precedes "9");
        /// the sort is stable, so states with the same label keep their table order.
        /// </summary>
        public static Scenario FromRecord(Record record, IReadOnlyList<ScenarioState> states)
        {
            var scenario = new Scenario
            {
                Id = ContentFields.Integer(record, "ID"),
                Name = record["Name"],
                Background = record["Background"],
                PatientMedical = record["Patient Medical"],
                Redirect = record["Redirect"],
                Revealed = record["Revealed"].Split(',').Select(p => p.Trim()).ToArray(),
            };
            scenario.States = states
                .Where(s => s.ScenarioID == scenario.Id)
                .OrderBy(s => s.Time, StringComparer.Ordinal)
                .ToList();
            return scenario;
        }
    }
}
