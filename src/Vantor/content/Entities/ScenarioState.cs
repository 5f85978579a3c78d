/*
 * Holds one patient state as a flat set of texts and gives two ways to reach a finding: by
 * property or by FindingType through the indexer. The catalog load calls FromRecord for each row
 * of the states table, then Scenario.FromRecord picks the states by ScenarioID and orders them by
 * Time, so the states must be built before the scenarios. TypeFromHumanReadable turns a heading
 * into the FindingType that the indexer takes. A new finding needs an enum member, a property, an
 * arm in both indexer accessors, a column and a line in FromRecord, and an entry in Headings if
 * its heading differs from the member name.
 */
using Plugins;

namespace _Halden_.Entities
{
    /// <summary>One patient state of a scenario; the scenario run also uses one per phase for the recorded findings.</summary>
    public class ScenarioState
    {
        /// <summary>The columns a row of this table is read from.</summary>
        public static readonly string[] Columns =
        {
            "Scenario ID", "Timestamp", "Heart Rate", "Blood Pressure", "SpO2", "Respiration Rate", "Temperature", "Weight", "Time",
            "M", "A", "R", "C", "H", "Injury", "Head and Neck", "Right Eye", "Left Eye", "Right Ear", "Left Ear", "Chest and Back",
            "Extremities", "Capillary Refill",
        };

        /// <summary>
        /// Join key to Scenario.Id. A state whose number matches no scenario is attached to none,
        /// and no error is raised for it here.
        /// </summary>
        public int ScenarioID { get; set; }
        /// <summary>
        /// Has no FindingType, so the indexer cannot reach it; the order of a scenario's states
        /// comes from Time instead.
        /// </summary>
        public string Timestamp { get; set; } = "";
        /// <summary>
        /// The findings are free text and start empty, so one not yet written reads as "" and not
        /// as null.
        /// </summary>
        public string HeartRate { get; set; } = "";
        public string BloodPressure { get; set; } = "";
        public string OxygenSaturation { get; set; } = "";
        public string RespirationRate { get; set; } = "";
        public string Temperature { get; set; } = "";
        public string Weight { get; set; } = "";
        /// <summary>
        /// Sort key of Scenario.FromRecord, compared as ordinal text: "09" comes before "10", but
        /// "9" comes after it. The sort runs once, so changing Time later does not move the state
        /// in its list.
        /// </summary>
        public string Time { get; set; } = "";
        public string M { get; set; } = "";
        public string A { get; set; } = "";
        public string R { get; set; } = "";
        public string C { get; set; } = "";
        public string H { get; set; } = "";
        public string Injury { get; set; } = "";
        public string HeadNeck { get; set; } = "";
        public string RightEye { get; set; } = "";
        public string LeftEye { get; set; } = "";
        public string RightEar { get; set; } = "";
        public string LeftEar { get; set; } = "";
        public string ChestBack { get; set; } = "";
        public string Extremities { get; set; } = "";
        public string CapRefill { get; set; } = "";

        /// <summary>
        /// Needed where the heading is not the member name, which includes "SpO2" for
        /// OxygenSaturation. One-word headings such as "Temperature" are left to MemberNames.
        /// </summary>
        private static readonly Dictionary<string, FindingType> Headings = new(StringComparer.Ordinal)
        {
            ["Heart Rate"] = FindingType.HeartRate,
            ["Blood Pressure"] = FindingType.BloodPressure,
            ["SpO2"] = FindingType.OxygenSaturation,
            ["Respiration Rate"] = FindingType.RespirationRate,
            ["Head and Neck"] = FindingType.HeadAndNeck,
            ["Right Eye"] = FindingType.RightEye,
            ["Left Eye"] = FindingType.LeftEye,
            ["Right Ear"] = FindingType.RightEar,
            ["Left Ear"] = FindingType.LeftEar,
            ["Chest and Back"] = FindingType.ChestAndBack,
            ["Capillary Refill"] = FindingType.CapillaryRefill,
        };

        /// <summary>
        /// Built from the enum, so a new member is accepted without an edit here. Two members with
        /// the same value would give the same text twice, and ToDictionary would throw while the
        /// type initializes.
        /// </summary>
        private static readonly Dictionary<string, FindingType> MemberNames =
            Enum.GetValues<FindingType>().ToDictionary(t => t.ToString(), StringComparer.Ordinal);

        /// <summary>
        /// Three properties are shorter than their enum members: HeadNeck, ChestBack and CapRefill.
        /// A member missing from either switch still compiles and throws only when it is used.
        /// </summary>
        public string this[FindingType type]
        {
            get => type switch
            {
                FindingType.HeartRate => HeartRate,
                FindingType.BloodPressure => BloodPressure,
                FindingType.OxygenSaturation => OxygenSaturation,
                FindingType.RespirationRate => RespirationRate,
                FindingType.Temperature => Temperature,
                FindingType.Weight => Weight,
                FindingType.Time => Time,
                FindingType.M => M,
                FindingType.A => A,
                FindingType.R => R,
                FindingType.C => C,
                FindingType.H => H,
                FindingType.Injury => Injury,
                FindingType.HeadAndNeck => HeadNeck,
                FindingType.RightEye => RightEye,
                FindingType.LeftEye => LeftEye,
                FindingType.RightEar => RightEar,
                FindingType.LeftEar => LeftEar,
                FindingType.ChestAndBack => ChestBack,
                FindingType.Extremities => Extremities,
                FindingType.CapillaryRefill => CapRefill,
                _ => throw new ArgumentOutOfRangeException(nameof(type)),
            };
            // Changes this object in place. Scenario.States holds the same objects that the table
            // load built, so a write to one of those shows for each holder of that state.
            set
            {
                switch (type)
                {
                    case FindingType.HeartRate: HeartRate = value; break;
                    case FindingType.BloodPressure: BloodPressure = value; break;
                    case FindingType.OxygenSaturation: OxygenSaturation = value; break;
                    case FindingType.RespirationRate: RespirationRate = value; break;
                    case FindingType.Temperature: Temperature = value; break;
                    case FindingType.Weight: Weight = value; break;
                    case FindingType.Time: Time = value; break;
                    case FindingType.M: M = value; break;
                    case FindingType.A: A = value; break;
                    case FindingType.R: R = value; break;
                    case FindingType.C: C = value; break;
                    case FindingType.H: H = value; break;
                    case FindingType.Injury: Injury = value; break;
                    case FindingType.HeadAndNeck: HeadNeck = value; break;
                    case FindingType.RightEye: RightEye = value; break;
                    case FindingType.LeftEye: LeftEye = value; break;
                    case FindingType.RightEar: RightEar = value; break;
                    case FindingType.LeftEar: LeftEar = value; break;
                    case FindingType.ChestAndBack: ChestBack = value; break;
                    case FindingType.Extremities: Extremities = value; break;
                    case FindingType.CapillaryRefill: CapRefill = value; break;
                    // Reached by a value outside the enum, such as (FindingType)21, since the
                    // members run from 0 to 20; nothing has been stored by then.
                    default: throw new ArgumentOutOfRangeException(nameof(type));
                }
            }
        }

        /// <summary>
        /// The finding named by a table heading: the headings that are spelt with blanks map explicitly, every
        /// other text must be a member name exactly (numbers and letter-case variants are refused).
        /// </summary>
        public static FindingType TypeFromHumanReadable(string text)
        {
            if (Headings.TryGetValue(text, out var type)) return type;
            // Exact member names work as well, so "HeartRate" and "Heart Rate" both give
            // FindingType.HeartRate. Enum.TryParse would not do here, as it would also take "0"
            // for HeartRate.
            if (MemberNames.TryGetValue(text, out type)) return type;
            // Columns that are not findings end here too: "Scenario ID" and "Timestamp" are in
            // neither dictionary.
            throw new ArgumentException("\"" + text + "\" names no finding", nameof(text));
        }

        /// <summary>
        /// Only the scenario number is parsed, and a text that is not a whole number throws a
        /// FormatException naming the column. The other fields are taken as the record gives them,
        /// with no trimming or range check, so blanks around a Time value take part in the sort.
        /// The names used here must stay the same as those in Columns.
        /// </summary>
        public static ScenarioState FromRecord(Record record) => new()
        {
            ScenarioID = ContentFields.Integer(record, "Scenario ID"),
            Timestamp = record["Timestamp"],
            HeartRate = record["Heart Rate"],
            BloodPressure = record["Blood Pressure"],
            OxygenSaturation = record["SpO2"],
            RespirationRate = record["Respiration Rate"],
            Temperature = record["Temperature"],
            Weight = record["Weight"],
            Time = record["Time"],
            M = record["M"],
            A = record["A"],
            R = record["R"],
            C = record["C"],
            H = record["H"],
            Injury = record["Injury"],
            HeadNeck = record["Head and Neck"],
            RightEye = record["Right Eye"],
            LeftEye = record["Left Eye"],
            RightEar = record["Right Ear"],
            LeftEar = record["Left Ear"],
            ChestBack = record["Chest and Back"],
            Extremities = record["Extremities"],
            CapRefill = record["Capillary Refill"],
        };
    }
}
