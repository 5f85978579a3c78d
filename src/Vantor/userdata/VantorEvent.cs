/*
 * Holds one recorded learner action as a mutable record whose public fields callers fill in
 * directly. Creating a VantorEvent stamps it with the current time through TimeStampCreator; its
 * type then takes one of the string constants, and details are added as KeyValuePair entries
 * through addInfo. UserSession keeps such events in a list, in recording order. Nothing here
 * validates a field or takes a lock.
 */
using System.Text;

namespace _Halden_
{
    /// <summary>One recorded learner action: a typed, timestamped record with free-form details.</summary>
    [Serializable]
    public class VantorEvent
    {
        /// <summary>
        /// These are values for the type field, which is a plain string, so the compiler does not
        /// stop a caller from storing some other text. As constants they are copied into the
        /// assemblies that use them, so a changed value reaches those only when they are rebuilt.
        /// </summary>
        public const string APP_OPEN = "APP_OPEN";
        public const string MAIN_SCREEN = "MAIN_SCREEN";
        public const string SESSION_START = "SESSION_START";
        public const string SESSION_END = "SESSION_END";
        public const string TOPIC_SELECTED = "TOPIC_SELECTED";
        public const string OBJECTIVE_SELECTED = "OBJECTIVE_SELECTED";
        public const string TOPIC_ACTIVITY_LEARN_SELECTED = "TOPIC_ACTIVITY_LEARN_SELECTED";
        public const string TOPIC_ACTIVITY_FLASHCARD_SELECTED = "TOPIC_ACTIVITY_FLASHCARD_SELECTED";
        public const string TOPIC_ACTIVITY_SCENARIO_SELECTED = "TOPIC_ACTIVITY_SCENARIO_SELECTED";
        public const string TOPIC_ACTIVITY_SKILLSTATION_SELECTED = "TOPIC_ACTIVITY_SKILLSTATION_SELECTED";
        public const string TOPIC_ACTIVITY_COMPLETED = "TOPIC_ACTIVITY_COMPLETED";
        public const string SCENARIO_START = "SCENARIO_START";
        public const string SCENARIO_ACTION = "SCENARIO_ACTION";
        public const string SCENARIO_ASSESSMENT_SELECTED = "SCENARIO_ASSESSMENT_SELECTED";
        // Kept exactly as it stands, misspelling included: recorded data is keyed by it.
        public const string SCENARIO_INTERSTITAL_DISPLAY = "SCENARIO_INTERSTITAL_DISPLAY";
        public const string SCENARIO_ACTION_ANSWER = "SCENARIO_ACTION_ANSWER";
        public const string SCENARIO_MULTIANSWER_QUESTION = "SCENARIO_MULTIANSWER_QUESTION";
        public const string SCENARIO_GCS_SCORE_SUBMITTED = "SCENARIO_GCS_SCORE_SUBMITTED";
        public const string SCENARIO_COMPLETED = "SCENARIO_COMPLETED";
        public const string SCENARIO_EXIT = "SCENARIO_EXIT";
        public const string FLASHCARD_START = "FLASHCARD_START";
        public const string FLASHCARD_QUESTION_ANSWERED = "FLASHCARD_QUESTION_ANSWERED";
        public const string FLASHCARD_IMAGE_SHOWN = "FLASHCARD_IMAGE_SHOWN";
        public const string FLASHCARD_FINAL_SCORE = "FLASHCARD_FINAL_SCORE";
        public const string FLASHCARD_EXIT = "FLASHCARD_EXIT";
        public const string GCS_PATIENT_BEGIN = "GCS_PATIENT_BEGIN";
        public const string GCS_STIMULI = "GCS_STIMULI";
        public const string GCS_SCORE_SUBMITTED = "GCS_SCORE_SUBMITTED";
        public const string GCS_LEVEL_UP = "GCS_LEVEL_UP";
        public const string GCS_PATIENT_SUMMARY = "GCS_PATIENT_SUMMARY";
        public const string GCS_FINDINGS_SUBMITTED = "GCS_FINDINGS_SUBMITTED";
        public const string GCS_FINDINGS_EXIT = "GCS_FINDINGS_EXIT";
        public const string GCS_EXIT = "GCS_EXIT";
        public const string FEEDBACK_STARTED = "FEEDBACK_STARTED";
        public const string FEEDBACK_TAB_SELECTED = "FEEDBACK_TAB_SELECTED";
        public const string SJT_TEST_BEGIN = "SJT_TEST_BEGIN";
        public const string SJT_TAB_SELECTED = "SJT_TAB_SELECTED";
        public const string SJT_QUESTION_ASKED = "SJT_QUESTION_ASKED";
        public const string SJT_QUESTION_ANSWERED = "SJT_QUESTION_ANSWERED";
        public const string SJT_COMPLETED = "SJT_COMPLETED";
        public const string SJT_TEST_EXIT = "SJT_TEST_EXIT";
        public const string KNOWLEDGE_TEST_BEGIN = "KNOWLEDGE_TEST_BEGIN";
        public const string KNOWLEDGE_TEST_QUESTION_ANSWERED = "KNOWLEDGE_TEST_QUESTION_ANSWERED";
        public const string KNOWLEDGE_TEST_EXIT = "KNOWLEDGE_TEST_EXIT";

        /// <summary>
        /// Stays empty until the caller sets it; neither addInfo nor getDebugString checks for
        /// that.
        /// </summary>
        public string type = "";

        /// <summary>When the record was created (not when it was recorded).</summary>
        public long timestamp = TimeStampCreator.getTimeStamp();

        /// <summary>
        /// An event whose creator leaves these three unset carries the placeholder text, not null.
        /// The userID placeholder differs from "NO_USER_ID" in User and "NO_USER" in UserSession,
        /// so comparing them does not match.
        /// </summary>
        public string platform = "NO PLATFORM";
        public string userID = "NO USERID";
        public string version = "NO VERSION";
        /// <summary>
        /// False is also the default, so an event where this was never set looks the same as one
        /// set to false.
        /// </summary>
        public bool isControlGroup;
        /// <summary>
        /// A list, not a dictionary, so details keep the order they were added in and a key may
        /// repeat.
        /// </summary>
        public List<KeyValuePair> info = new();
        public long sessionID;

        /// <summary>
        /// Appends without looking for the key: adding "a" with "1" and then "a" with "2" leaves
        /// two pairs, and the first is not replaced.
        /// </summary>
        public void addInfo(string key, string value) => info.Add(new KeyValuePair(key, value));

        /// <summary>
        /// Leaves out platform, userID, version and isControlGroup. An event with one detail gives
        /// five lines: type, timestamp, sessionID, key and value. Values are not escaped, so one
        /// holding a line break spreads over several lines.
        /// </summary>
        public string getDebugString()
        {
            var sb = new StringBuilder();
            sb.Append("type: ").Append(type).Append('\n');
            // The invariant culture keeps the number's text the same whatever the machine's
            // regional settings.
            sb.Append("timestamp: ").Append(timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("sessionID: ").Append(sessionID.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
            foreach (var pair in info)
            {
                sb.Append("key: ").Append(pair.key).Append('\n');
                sb.Append("value: ").Append(pair.value).Append('\n');
            }
            return sb.ToString();
        }
    }

    /// <summary>One detail of an event.</summary>
    [Serializable]
    public class KeyValuePair
    {
        public string key = "";
        public string value = "";

        /// <summary>
        /// Declaring the two-argument constructor removes the implicit empty one, so this keeps it
        /// possible to create a pair first and fill its fields later.
        /// </summary>
        public KeyValuePair()
        {
        }

        public KeyValuePair(string key, string value)
        {
            this.key = key;
            this.value = value;
        }
    }

    /// <summary>Event categories; records carry no category field.</summary>
    public static class VantorEventType
    {
        /// <summary>
        /// Categories are not values for VantorEvent.type: SCENARIO, for instance, is not among the
        /// type constants, which use longer names such as SCENARIO_START.
        /// </summary>
        public const string SYSTEM = "SYSTEM";
        public const string COMMON = "COMMON";
        public const string SCENARIO = "SCENARIO";
        public const string BTTS = "BTTS";
        public const string FLASHCARD = "FLASHCARD";
    }

    /// <summary>
    /// Reads the system clock, which can be set back, and two calls within one millisecond can
    /// return the same number, so timestamps alone do not prove the order of events.
    /// </summary>
    public static class TimeStampCreator
    {
        /// <summary>Now, in milliseconds since the Unix epoch (UTC).</summary>
        public static long getTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }
}
