using System.Text.Json.Serialization;
using _Halden_.Entities;
using Vantor.Engine;

namespace _Halden_.SituationJudgementTest
{
    /// <summary>One situational judgement test; its position in the catalog's list is its index.</summary>
    [Serializable]
    public partial class SituationJudgementTestData : DataAsset
    {
        public SjtData data = new();
    }

    /// <summary>The situation of an SJT and the question set its questions come from.</summary>
    [Serializable]
    public partial struct SjtData
    {
        public string id;
        public string title;
        public string scenario;
        public string patient;
        public string vitals;
        public string questionSetId;
        public int index;

        /// <summary>Linked by the catalog when it loads: the one set whose ID is <see cref="questionSetId"/>.</summary>
        [JsonIgnore]
        public Flashcard? Flashcard;

        public SjtData()
        {
            id = "";
            title = "";
            scenario = "";
            patient = "";
            vitals = "";
            questionSetId = "";
        }
    }
}
