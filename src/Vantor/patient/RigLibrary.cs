/*
 * Holds the rig's authored content as plain data: timeline names per character, sound groups and
 * camera layouts. Load fetches it through Resources and throws when nothing is found, so callers
 * get a usable library or an exception. Timelines are referred to by name throughout, and
 * AllTimelines gathers one character's names from its separate lists. The lists start empty rather
 * than null, so a new instance can be enumerated at once.
 */
using Vantor.Engine;

namespace Halden
{
    /// <summary>
    /// The authored rig content (Rig/RigLibrary.json): which timelines each character plays in which role, the
    /// motion playlists, the sound groups and the camera layouts.
    /// </summary>
    public sealed class RigLibrary : DataAsset
    {
        public const string Path = "Rig/RigLibrary";

        public CharacterContent infant = new();
        public CharacterContent medic = new();
        public List<SoundGroupEntry> soundGroups = new();
        public List<LayoutEntry> layouts = new();

        public sealed class CharacterContent
        {
            public string rest = "";
            public List<BreathingEntry> breathing = new();
            public List<ExpressionEntry> expressions = new();
            public List<CollectionEntry> collections = new();
            public List<PlaylistEntry> playlists = new();
            public List<string> library = new();

            /// <summary>
            /// Built lazily, so each enumeration walks the lists again and sees later edits.
            /// Duplicates are dropped: a timeline used both as rest and in a playlist comes out
            /// once. An empty rest is left out, but the names in the other lists are not filtered.
            /// A new list of timelines has to be concatenated here too, or its names will be
            /// missing from the result.
            /// </summary>
            public IEnumerable<string> AllTimelines =>
                new[] { rest }.Where(s => s.Length > 0)
                    .Concat(breathing.Select(b => b.timeline))
                    .Concat(expressions.Select(e => e.timeline))
                    .Concat(collections.SelectMany(c => c.timelines))
                    .Concat(playlists.SelectMany(p => p.entries.Select(e => e.timeline)))
                    .Concat(library)
                    .Distinct();
        }

        public sealed class BreathingEntry { public int type; public string timeline = ""; }
        public sealed class ExpressionEntry { public int state; public string timeline = ""; }
        public sealed class CollectionEntry { public string name = ""; public List<string> timelines = new(); }

        public sealed class PlaylistEntry
        {
            public int zone;
            public int state;
            public List<MotionEntry> entries = new();
        }

        public sealed class MotionEntry
        {
            public string timeline = "";
            public uint frequency = 1;
            public float start, mid, finish;
        }

        public sealed class SoundGroupEntry { public string id = ""; public List<string> clips = new(); }

        public sealed class LayoutEntry
        {
            public string name = "";
            public float[] camera = new float[3];
            public float[] target = new float[3];
            public float fov = 36;
            public float[] patient = new float[3];
            public float[] patientEuler = new float[3];
            public float[] medic = new float[3];
            public float[] medicEuler = new float[3];
        }

        /// <summary>
        /// The result is never null: a missing asset stops here with the path in the message
        /// instead of surfacing later as a null reference.
        /// </summary>
        public static RigLibrary Load() =>
            Resources.LoadAsset<RigLibrary>(Path) ?? throw new InvalidOperationException("The rig library " + Path + " is missing");
    }
}
