using System.Text.Json.Serialization;
using _Halden_.Entities;
using Answer = _Halden_.Entities.Answer;
using _Halden_.Scenarios;
using _Halden_.Scripts.GCS;
using _Halden_.SituationJudgementTest;
using Plugins;
using Vantor.Engine;

namespace _Halden_
{
    /// <summary>
    /// The content catalog: the five tables, the presentation list and the other content assets, turned into
    /// content entities each time the asset is enabled. Screens only read it afterwards.
    /// </summary>
    [Serializable]
    public class DataSource : DataAsset
    {
        public const string ResourcePath = "Content/DataSource";

        public CsvFile? flashcardSource;
        public CsvFile? questionSource;
        public CsvFile? answerSource;
        public CsvFile? scenariosSource;
        public CsvFile? statesSource;

        [JsonConverter(typeof(TextAssetReferenceConverter))]
        public TextAsset? presentationsSource;

        [JsonConverter(typeof(AssetArrayReferenceConverter<SingleScenario>))]
        public SingleScenario[] scenarios = Array.Empty<SingleScenario>();

        [JsonConverter(typeof(AssetArrayReferenceConverter<SituationJudgementTestData>))]
        public SituationJudgementTestData[] situations = Array.Empty<SituationJudgementTestData>();

        [JsonConverter(typeof(AssetArrayReferenceConverter<GcsSkillStationData>))]
        public GcsSkillStationData[] gcsSets = Array.Empty<GcsSkillStationData>();

        [JsonIgnore]
        public List<Flashcard>? Flashcards { get; private set; }

        [JsonIgnore]
        public List<Scenario>? Scenarios { get; private set; }

        [JsonIgnore]
        public PresentationData? presentationData { get; private set; }

        /// <summary>Whether a load has run to its end at least once.</summary>
        [JsonIgnore]
        public bool IsLoaded { get; private set; }

        private static readonly object Gate = new();

        /// <summary>
        /// The packaged catalog, enabled on first use. Later calls return the same loaded asset; a failed load
        /// throws and is tried again by the next call.
        /// </summary>
        public static DataSource Load(string path = ResourcePath)
        {
            var source = Resources.LoadAsset<DataSource>(path, ContentJson.Options)
                         ?? throw new InvalidOperationException("No content catalog at " + path);
            lock (Gate)
            {
                if (!source.IsLoaded) source.OnEnable();
            }
            return source;
        }

        /// <summary>
        /// Builds the catalog from scratch. Each step needs the lists of the steps before it; a content error
        /// stops the load where it happens and leaves the later lists as they were.
        /// </summary>
        public void OnEnable()
        {
            // 1. answers
            var answers = ContentTables.Build(Require(answerSource, nameof(answerSource)), nameof(answerSource), Answer.Columns, Answer.FromRecord);

            // 2. questions, each with its answers
            var questions = ContentTables.Build(Require(questionSource, nameof(questionSource)), nameof(questionSource), Question.Columns,
                r => Question.FromRecord(r, answers));

            // 3. flashcard sets, each with its questions
            var flashcards = ContentTables.Build(Require(flashcardSource, nameof(flashcardSource)), nameof(flashcardSource), Flashcard.Columns,
                r => Flashcard.FromRecord(r, questions));
            Flashcards = flashcards;

            // 4. scenario patient states
            var states = ContentTables.Build(Require(statesSource, nameof(statesSource)), nameof(statesSource), ScenarioState.Columns, ScenarioState.FromRecord);

            // 5. scenario summaries, each with its states in time order
            var summaries = ContentTables.Build(Require(scenariosSource, nameof(scenariosSource)), nameof(scenariosSource), Scenario.Columns,
                r => Scenario.FromRecord(r, states));
            Scenarios = summaries;

            // 6. every SJT to the one set that holds its questions
            foreach (var sjt in situations)
            {
                var setId = sjt.data.questionSetId;
                try
                {
                    sjt.data.Flashcard = flashcards.Single(f => string.Equals(f.ID, setId, StringComparison.Ordinal));
                }
                catch (InvalidOperationException e)
                {
                    var matches = flashcards.Count(f => string.Equals(f.ID, setId, StringComparison.Ordinal));
                    throw ContentErrors.Locate(e, (AssetReferences.PathOf(sjt) ?? sjt.name) + ".json",
                        problem: "questionSetId \"" + setId + "\" matches " + matches.ToString(System.Globalization.CultureInfo.InvariantCulture) + " flashcard sets, not one");
                }
            }

            // 7. presentation list
            var presentations = presentationsSource
                                ?? throw new InvalidOperationException("The catalog names no presentation list");
            try
            {
                presentationData = System.Text.Json.JsonSerializer.Deserialize<PresentationData>(presentations.text, ContentJson.Options)
                                   ?? throw new System.Text.Json.JsonException("the JSON text is null");
            }
            catch (System.Text.Json.JsonException e)
            {
                throw ContentErrors.Locate(e, (AssetReferences.PathOf(presentations) ?? presentations.name) + ".json");
            }
            IsLoaded = true;
        }

        private static CsvFile Require(CsvFile? table, string field) =>
            table ?? throw new InvalidOperationException("The catalog names no table for " + field);
    }
}
