/*
 * Defines the vocabulary the rig's code shares: states of mind, body zones, eyelid and breathing
 * states, callback lists, and the record of a patient's condition. ScenarioAnimationController
 * hands a moment's CharacterProperties to CharacterCommands, and switches its signs off again
 * before the next moment's are loaded. The two event classes work alike, differing in whether the
 * callbacks take an argument.
 */
using Vantor.Engine.Timeline;

namespace Halden
{
    public enum CharacterMindState { Happy = 0, Calm = 1, Agitated = 2, Stupor = 3, Comatose = 4 }

    [Flags]
    public enum CharacterBodyZone
    {
        None = 0,
        Face = 1,
        Head = 2,
        Torso = 4,
        LeftArm = 8,
        LeftHand = 16,
        RightArm = 32,
        RightHand = 64,
        LeftLeg = 128,
        LeftFoot = 256,
        RightLeg = 512,
        RightFoot = 1024,
        /// <summary>
        /// The sum of the eleven zone bits, 1 + 2 + 4 up to 1024. A further zone would take 2048,
        /// and this value would have to grow to 4095 to include it.
        /// </summary>
        All = 2047,
    }

    public enum EyelidState { Undefined = 0, Open = 1, Opening = 2, Closed = 3, Closing = 4 }

    public enum RespirationType { None = 0, Shallow = 1, Normal = 2, Deep = 3 }

    /// <summary>An authored list of callbacks without arguments, raised in the order they were added.</summary>
    public class RigEvent
    {
        private readonly List<Action> _listeners = new();

        public int ListenerCount => _listeners.Count;
        public void AddListener(Action listener) => _listeners.Add(listener);
        /// <summary>
        /// Takes out the first equal entry, so a listener added twice stays on once. An unknown
        /// listener is ignored.
        /// </summary>
        public void RemoveListener(Action listener) => _listeners.Remove(listener);
        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke()
        {
            // Walks a copy, because a listener may add or remove listeners while it runs and
            // changing the list under foreach would throw. Such changes count from the next
            // Invoke; a listener removed midway is still called this time. An exception from one
            // listener keeps the later ones from running.
            foreach (var l in _listeners.ToArray()) l();
        }
    }

    /// <summary>An authored list of callbacks that take one argument.</summary>
    public class RigEvent<T>
    {
        private readonly List<Action<T>> _listeners = new();

        public int ListenerCount => _listeners.Count;
        public void AddListener(Action<T> listener) => _listeners.Add(listener);
        public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke(T value)
        {
            foreach (var l in _listeners.ToArray()) l(value);
        }
    }

    /// <summary>Callbacks that receive a state of mind.</summary>
    public sealed class CharacterMindEvent : RigEvent<CharacterMindState>;

    /// <summary>A patient's condition at one moment: mind, breathing, eyelids and the visible signs.</summary>
    [Serializable]
    public sealed class CharacterProperties
    {
        public CharacterMindState StateOfMind = CharacterMindState.Happy;
        public RespirationType RespirationType = RespirationType.Normal;
        public uint RespirationRate = 22;
        public EyelidState EyelidsStartingState = EyelidState.Open;
        public float OpenEyelidsAdjustment = 20;
        public float ClosedEyelidsAdjustment = 100;
        public bool UseBlinking;
        public bool RandomizeBlinking = true;
        public float EyelidsOpenHoldSecs = 1;
        public float EyelidsOpeningSpeed = 0.25f;
        public float EyelidsCloseHoldSecs = 4;
        public float EyelidsClosingSpeed = 0.25f;
        /// <summary>
        /// Left out of the JSON because these are live players in the scene; after loading, code
        /// has to fill the list.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public List<PlayableDirector> SignsAndSymptoms = new();
    }
}
