using System.Numerics;
using System.Text.Json.Serialization;
using _Halden_.Entities;
using _Halden_.Scripts.GCS;
using _Halden_.UI;
using Plugins;
using Vantor.Engine;

namespace _Halden_.Scenarios
{
    /// <summary>
    /// One authored scenario case: its phases with their assessments, probes, findings and questions. The
    /// asset's name is the scenario's name in the scenario events.
    /// </summary>
    [Serializable]
    public partial class SingleScenario : DataAsset
    {
        public int scenarioID;
        public string mist = "";
        public Phase[] phases = Array.Empty<Phase>();
        public CharacterTextureGroup patientTextures = new();
    }

    /// <summary>One moment of the case on the scenario clock.</summary>
    [Serializable]
    public partial class Phase
    {
        public string time = "";
        public int GCSLevel;
        public string passage = "";
        public string beginPrompt = "";
        public RecordedFinding[] initialFindings = Array.Empty<RecordedFinding>();
        public SimpleAction[] actions = Array.Empty<SimpleAction>();
        public string GCSQuestionFeedback = "";
        public PostQuestion[] questions = Array.Empty<PostQuestion>();
    }

    /// <summary>One assessment the learner can perform on the patient in a phase.</summary>
    [Serializable]
    public partial class SimpleAction
    {
        public string id = "";
        public string anchor = "";

        [JsonConverter(typeof(Vector3JsonConverter))]
        public Vector3 offset;

        public string assessment = "";
        public string assessmentResponse = "";
        public string icon = "";
        public HelpOverlay.Direction helpSide = HelpOverlay.Direction.Right;
        public string[]? prerequisites;
        public string[] accessories = Array.Empty<string>();
        public string expertFeedback = "";
        public string explanation = "";
        public string imageId = "";
        public ActionProbe[] probes = Array.Empty<ActionProbe>();
    }

    /// <summary>Videos played before a finding is asked, and the finding's choices.</summary>
    [Serializable]
    public partial struct ActionProbe
    {
        public string[] videoPaths;
        public ActionAnswer[] answers;

        public ActionProbe()
        {
            videoPaths = Array.Empty<string>();
            answers = Array.Empty<ActionAnswer>();
        }
    }

    /// <summary>One finding choice of a probe and what it writes into the findings.</summary>
    [Serializable]
    public partial struct ActionAnswer
    {
        public string text;
        public bool correct;
        public RecordedFinding[] findings;
        public string feedback;

        public ActionAnswer()
        {
            text = "";
            findings = Array.Empty<RecordedFinding>();
            feedback = "";
        }
    }

    /// <summary>One findings cell and the text written into it.</summary>
    [Serializable]
    public partial struct RecordedFinding
    {
        /// <summary>Authored by name ("HeartRate") or by number.</summary>
        [JsonConverter(typeof(JsonStringEnumConverter<FindingType>))]
        public FindingType type;
        public string value;

        public RecordedFinding()
        {
            value = "";
        }
    }

    /// <summary>A multiple-choice question asked at the end of a phase (and per patient by the GCS station).</summary>
    [Serializable]
    public partial struct PostQuestion
    {
        public string text;
        public bool forceSelectAll;
        public Answer[] answers;
        public string intro;
        public string imageId;
        public string feedback;

        public PostQuestion()
        {
            text = "";
            answers = Array.Empty<Answer>();
            intro = "";
            imageId = "";
            feedback = "";
        }
    }

    /// <summary>One choice of a scenario question; the content tables have their own answer entity.</summary>
    [Serializable]
    public partial struct Answer
    {
        public string text;
        public bool correct;

        public Answer()
        {
            text = "";
        }
    }
}
