using _Halden_.Scenarios;
using Vantor.Engine;

namespace _Halden_.Scripts.GCS
{
    /// <summary>One configuration of the GCS skill station, chosen by its asset name.</summary>
    [Serializable]
    public partial class GcsSkillStationData : DataAsset
    {
        public bool testMode;
        public GcsSkillStationPatient[] patients = Array.Empty<GcsSkillStationPatient>();
    }

    /// <summary>One infant of the station: the moments it is seen at and the findings question about its course.</summary>
    [Serializable]
    public partial struct GcsSkillStationPatient
    {
        public GcsSkillStationLevel[] levels;
        public PostQuestion question;
        public string trend;
        public CharacterTextureGroup Textures;

        public GcsSkillStationPatient()
        {
            levels = Array.Empty<GcsSkillStationLevel>();
            question = new PostQuestion();
            trend = "";
            Textures = new CharacterTextureGroup();
        }
    }

    /// <summary>One moment of one station patient, with its true GCS components.</summary>
    [Serializable]
    public partial struct GcsSkillStationLevel
    {
        public string time;
        public string vignette;
        public int eyes;
        public int motor;
        public int verbal;

        public GcsSkillStationLevel()
        {
            time = "";
            vignette = "";
        }
    }
}
