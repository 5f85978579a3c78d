/*
 * Plays a character's spontaneous motions, with one shuffled list per matching library entry for
 * the current state of mind. CharacterSpontaneousMotions sets up the controller when enabled,
 * forwards mind changes to it, and passes on the start, midpoint and finish signals of the
 * timelines. A mind change rebuilds the lists from the library and plays each one's current
 * motion. A signal sets the playback speed of the current motions to 0, waits, then restores the
 * speeds; after a finish, the lists also step to their next motion. The controller has a single
 * pause routine and a single speed record, shared by all its lists.
 */
using System.Collections;
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace Halden
{
    /// <summary>One motion: its player and the pauses at its start, midpoint and finish.</summary>
    [Serializable]
    public struct MotionData
    {
        /// <summary>
        /// May be null; the controller's methods skip such an entry.
        /// </summary>
        public PlayableDirector? Timeline;
        /// <summary>
        /// Pause times in seconds, before the random factor of the playlist is applied.
        /// </summary>
        public float PauseSecsAtStart;
        public float PauseSecsAtMidPoint;
        public float PauseSecsAtFinish;
    }

    /// <summary>A motion of the authored library and how many times it enters a playlist.</summary>
    [Serializable]
    public struct MotionLibraryData
    {
        /// <summary>
        /// Zero keeps the motion out of the playlist; 3 enters it three times.
        /// </summary>
        public uint Frequency;
        public MotionData MotionData;

        /// <summary>
        /// An empty string when no player is assigned.
        /// </summary>
        public string _timelineName => MotionData.Timeline?.name ?? "";
    }

    /// <summary>Motions of one body zone and state of mind.</summary>
    [Serializable]
    public class Playlist_Template<T>
    {
        public CharacterBodyZone BodyZone = CharacterBodyZone.None;
        public CharacterMindState StateOfMind = CharacterMindState.Happy;
        public bool UseRandom = true;
        /// <summary>
        /// Factors on a pause, not seconds: with 0.5 and 1.5, a pause of 2 seconds becomes anything
        /// from 1 to 3.
        /// </summary>
        public float RandomMin = 0.5f;
        public float RandomMax = 1.5f;
        public List<T> Data = new();
    }

    /// <summary>The authored library of one zone and state of mind.</summary>
    [Serializable]
    public sealed class PlaylistLibrary : Playlist_Template<MotionLibraryData>;

    /// <summary>A playlist built at run time from the library; walks its entries and reshuffles after each pass.</summary>
    [Serializable]
    public sealed class Playlist : Playlist_Template<MotionData>
    {
        /// <summary>
        /// Position in Data of the current motion. Only GetNext moves it.
        /// </summary>
        public int _activeIndex;

        public int ActiveIndex => _activeIndex;

        /// <summary>
        /// An index outside the list gives a default entry with a null Timeline, so an empty list
        /// needs no special case in the callers.
        /// </summary>
        public MotionData GetByIndex(int i) => i >= 0 && i < Data.Count ? Data[i] : default;

        public MotionData GetCurrent() => GetByIndex(_activeIndex);

        /// <summary>
        /// With three entries, index 2 steps to 3, wraps to 0 and the order is drawn anew, so the
        /// first motion of the new pass can be the one that just ended. A list of one keeps
        /// returning its only motion.
        /// </summary>
        public MotionData GetNext()
        {
            _activeIndex++;
            if (_activeIndex >= Data.Count)
            {
                _activeIndex = 0;
                Data = Data.Shuffled();
            }
            return GetByIndex(_activeIndex);
        }
    }

    /// <summary>
    /// Drives the spontaneous motions of a character: one playlist per body zone for the current state of mind,
    /// paused at each motion's start, midpoint and finish for a (randomized) time through the playback speed.
    /// </summary>
    [Serializable]
    public sealed class PlaylistController
    {
        /// <summary>
        /// Runs the pause coroutine. While it is null, pause requests are ignored.
        /// </summary>
        public MonoBehaviour? _host;
        public CharacterMindState _mindState = CharacterMindState.Happy;
        public bool _showDebugging;
        public bool _randomize;
        /// <summary>
        /// Playback speed of each list's motion before the pause, keyed by the list's position in
        /// _playlist.
        /// </summary>
        public Dictionary<int, double> _cacheSpeed = new();
        public List<Playlist> _playlist = new();
        public List<PlaylistLibrary> _library = new();
        /// <summary>
        /// Handle of the latest pause, kept after it has ended; _pauseWaiting tells whether it is
        /// still in its wait.
        /// </summary>
        private Coroutine? _pause;
        private bool _pauseWaiting;

        /// <summary>
        /// Only stores the settings. No list is built and nothing plays until a state of mind
        /// arrives.
        /// </summary>
        public void Setup(MonoBehaviour host, List<PlaylistLibrary> library, bool randomize, bool debugging)
        {
            _host = host;
            _library = library;
            _randomize = randomize;
            _showDebugging = debugging;
        }

        /// <summary>
        /// Drops the host but keeps the lists and the state, so enabling again can go on from them.
        /// </summary>
        public void Teardown() => _host = null;

        /// <summary>
        /// Set by the first rebuild and not reset afterwards, not even by Teardown.
        /// </summary>
        private bool _built;

        /// <summary>
        /// Follows the character's mind at run time: the lists are built for the state (also the first time, when
        /// <see cref="UpdateFromStateOfMind"/> would take Happy as already in force) and their current motions play.
        /// </summary>
        public void FollowStateOfMind(CharacterMindState state)
        {
            // When the same state comes again the lists stay as they are, but motions that were
            // stopped, for instance by StopAll, are started by the loop below. Those already
            // playing are left undisturbed.
            if (!_built || state != _mindState)
            {
                _mindState = state;
                _rebuildPlaylists();
            }
            foreach (var p in _playlist)
                if (p.GetCurrent().Timeline is { } player && player.state != PlayState.Playing) player.Play();
        }

        /// <summary>Stops the current motion of every list (the component was switched off).</summary>
        public void StopAll()
        {
            // Checks each entry, not just the current one, because PlayNext rewinds the motion it
            // leaves without stopping it.
            foreach (var p in _playlist)
                foreach (var m in p.Data)
                    if (m.Timeline is { state: PlayState.Playing }) m.Timeline.Stop();
        }

        /// <summary>
        /// Does nothing if the state is already in force. Unlike FollowStateOfMind it only rebuilds
        /// the lists and starts no motion.
        /// </summary>
        public void UpdateFromStateOfMind(CharacterMindState state)
        {
            if (_showDebugging) Debug.LogFormat("{0}.{1}: {2}", "CharacterSpontaneousMotions", "UpdateFromStateOfMind", state.ToString());
            if (state == _mindState) return;
            _mindState = state;
            _rebuildPlaylists();
        }

        /// <summary>
        /// Builds one playlist for each library entry of the current state. The index of a new list
        /// starts at 0.
        /// </summary>
        public void _rebuildPlaylists()
        {
            if (_showDebugging) Debug.Log("--> RebuildPlaylists");
            _built = true;
            // The old motions must be stopped before the Clear, which drops the lists through
            // which the controller reaches them.
            foreach (var p in _playlist)
                foreach (var m in p.Data)
                    if (m.Timeline is { state: PlayState.Playing }) m.Timeline.Stop();
            _playlist.Clear();
            foreach (var lib in _library)
            {
                if (lib.StateOfMind != _mindState) continue;
                var list = new Playlist { BodyZone = lib.BodyZone, StateOfMind = lib.StateOfMind };
                // An entry is added once per count of its Frequency: A with 2 and B with 1 give A,
                // A, B before shuffling. The copies refer to the same player, so a motion can be
                // followed by itself.
                foreach (var entry in lib.Data)
                    for (var k = 0; k < entry.Frequency; k++) list.Data.Add(entry.MotionData);
                if (_randomize) list.Data = list.Data.Shuffled();
                _playlist.Add(list);
            }
        }

        /// <summary>
        /// Guard for the public commands: true means give up, after a warning. It counts playlists,
        /// not motions, so a playlist without entries still passes.
        /// </summary>
        private bool Empty(string operation)
        {
            if (_playlist.Count > 0) return false;
            Debug.LogWarning(operation + " Aborted, Playlist is empty!");
            return true;
        }

        /// <summary>
        /// Wakes paused motions only. One that is stopped or already playing is left as it is;
        /// PlayCurrent is the call that plays regardless of state.
        /// </summary>
        public void StartPlaylist()
        {
            if (Empty("StartPlaylist")) return;
            if (_showDebugging) Debug.Log("CharacterSpontaneousMotions.StartPlaylist");
            foreach (var p in _playlist)
            {
                var player = p.GetCurrent().Timeline;
                if (player is null) continue;
                if (_showDebugging)
                    Debug.LogFormat(">>> {0}, Current: {1}, PlayState: {2}, Time: {3}", "StartPlaylist", player.name, player.state.ToString(), player.time);
                if (player.state == PlayState.Paused) player.Play();
                if (_showDebugging)
                    foreach (var m in p.Data)
                        if (m.Timeline is { } t)
                            Debug.LogFormat("{0}: {1}, IsPlaying: {2}", "StartPlaylist", t.state.ToString(), t.playableGraph.IsPlaying());
            }
        }

        public void PlayCurrent()
        {
            if (Empty("PlayCurrent")) return;
            foreach (var p in _playlist)
            {
                var player = p.GetCurrent().Timeline;
                if (player is null) continue;
                if (_showDebugging)
                    Debug.LogFormat("**** {0}, Playlist: {1}|{2}, Timeline: {3}, IsPlaying: {4}", "PlayCurrent", player.name, p.StateOfMind.ToString(), player.name, player.state == PlayState.Playing);
                player.Play();
            }
        }

        /// <summary>
        /// Moves each list on by one motion. It runs as the follow-up of a finish pause and can
        /// also be called directly.
        /// </summary>
        public void PlayNext()
        {
            if (Empty("PlayNext")) return;
            foreach (var p in _playlist)
            {
                // The rewind has to come before GetNext, which moves the index; afterwards
                // GetCurrent would return the new motion.
                if (p.GetCurrent().Timeline is { } current) current.time = current.initialTime;
                var next = p.GetNext().Timeline;
                if (next is null) continue;
                // A player still marked as playing but standing at its end would not be started by
                // the next line, so it is put back to its beginning instead.
                if (next.state == PlayState.Playing && _isNearlyEqualTo(next.time, next.duration)) next.time = next.initialTime;
                if (next.state != PlayState.Playing) next.Play();
            }
        }

        /// <summary>
        /// Tolerance in seconds: 9.96 against 10 counts as the end, 9.9 does not.
        /// </summary>
        private static bool _isNearlyEqualTo(double a, double b) => Math.Abs(a - b) < 0.05;

        /// <summary>
        /// Pauses the players themselves, to be undone by ResumePlaylist. The timed pauses in
        /// PauseRoutine work through the playback speed instead.
        /// </summary>
        public void PausePlaylist()
        {
            if (Empty("PausePlaylist")) return;
            if (_showDebugging) Debug.Log("CharacterSpontaneousMotions.PausePlaylist");
            foreach (var p in _playlist) p.GetCurrent().Timeline?.Pause();
        }

        public void ResumePlaylist()
        {
            if (Empty("ResumePlaylist")) return;
            if (_showDebugging) Debug.Log("CharacterSpontaneousMotions.ResumePlaylist");
            foreach (var p in _playlist) p.GetCurrent().Timeline?.Resume();
        }

        /// <summary>
        /// The second argument names the moment: 0 start, 1 midpoint, 2 finish. The zone is a
        /// CharacterBodyZone as an integer.
        /// </summary>
        public void handleOnMotionStart(int zone) => HandleMoment(zone, 0);
        public void handleOnMotionMidPoint(int zone) => HandleMoment(zone, 1);
        public void handleOnMotionFinish(int zone) => HandleMoment(zone, 2);

        /// <summary>
        /// Looks up the pause of the current motion in the lists of that zone. The zone selects
        /// only whose pause time counts; the pause itself holds the current motion of all lists.
        /// </summary>
        private void HandleMoment(int zone, int moment)
        {
            // Walks a copy, so a change to _playlist during the loop cannot break the enumeration.
            foreach (var p in _playlist.ToArray())
            {
                if ((int)p.BodyZone != zone) continue;
                var entry = p.GetCurrent();
                float pause = moment switch { 0 => entry.PauseSecsAtStart, 1 => entry.PauseSecsAtMidPoint, _ => entry.PauseSecsAtFinish };
                if (p.UseRandom) pause = _randomizeReturnFloat(pause, p.RandomMin, p.RandomMax);
                if (_showDebugging)
                {
                    var format = moment switch
                    {
                        0 => "+   OnMotionStart: {0}, Timeline: {1}, Pause: {2} secs",
                        1 => "++  OnMotionMidPoint: {0}, Timeline: {1}, Pause: {2} secs",
                        _ => "+++ OnMotionFinish: {0}, Timeline: {1}, Pause: {2} secs",
                    };
                    Debug.LogFormat(format, ((CharacterBodyZone)zone).ToString(), entry.Timeline?.name ?? "", pause);
                }
                // Only a finish passes PlayNext along, and it runs when the wait is over. Start
                // and midpoint simply let the same motion continue.
                PauseThenResumeMotion(pause, null, moment == 2 ? PlayNext : null);
            }
        }

        /// <summary>
        /// Accepts any object but scales only a float; another type is logged and gives a pause of
        /// 0.
        /// </summary>
        private static float _randomizeReturnFloat(object value, float min, float max)
        {
            if (value is float f) return Random.Range(f * min, f * max);
            Debug.LogFormat("{0}: Argument: {1} is not supported.", "_randomizeReturnFloat", value);
            return 0f;
        }

        /// <summary>
        /// Without an active host nothing happens at all, and neither callback is called.
        /// </summary>
        public void PauseThenResumeMotion(float seconds, Action? onPause = null, Action? onResume = null)
        {
            if (_host is null || !_host.isActiveAndEnabled) return;
            // A pause still waiting is replaced; the speeds it recorded are kept, because the motions it stopped are
            // still standing and must get their own speed back, not the 0 this pause would otherwise record.
            var keepRecorded = _pauseWaiting;
            if (_pause is not null) _host.StopCoroutine(_pause);
            // Reset after its value has been saved in keepRecorded, because the new routine sets
            // the flag itself once its wait begins.
            _pauseWaiting = false;
            _pause = _host.StartCoroutine(PauseRoutine(seconds, onPause, onResume, keepRecorded));
        }

        private IEnumerator PauseRoutine(float seconds, Action? onPause, Action? onResume, bool keepRecorded)
        {
            // A fresh pause must forget old records, or the ContainsKey check below would keep an
            // outdated speed.
            if (!keepRecorded) _cacheSpeed.Clear();
            for (var k = 0; k < _playlist.Count; k++)
            {
                var player = _playlist[k].GetCurrent().Timeline;
                // A player without a valid graph has no root to slow down; it gets no record here.
                if (player is null || !player.playableGraph.IsValid()) continue;
                var root = player.playableGraph.GetRootPlayable(0);
                // Suppose a motion runs at speed 1 and a second pause interrupts the first. The
                // root now reads 0, but the record made by the first pause is still there, so 1 is
                // what gets restored.
                if (!_cacheSpeed.ContainsKey(k)) _cacheSpeed[k] = root.GetSpeed();
                root.SetSpeed(0);
            }
            onPause?.Invoke();
            // Raised only once the speeds are recorded and set to 0, so a pause that interrupts
            // the wait knows the records are complete.
            _pauseWaiting = true;
            yield return new WaitForSeconds(seconds);
            _pauseWaiting = false;
            for (var k = 0; k < _playlist.Count; k++)
            {
                var player = _playlist[k].GetCurrent().Timeline;
                if (player is null || !player.playableGraph.IsValid()) continue;
                if (_cacheSpeed.TryGetValue(k, out var speed)) player.playableGraph.GetRootPlayable(0).SetSpeed(speed);
            }
            // Records and flag are both cleared before the callback, so a pause started from
            // within it begins afresh. The speeds are already back by then, which PlayNext needs
            // to leave the old motion in order.
            _cacheSpeed.Clear();
            onResume?.Invoke();
        }
    }

    /// <summary>Hosts the playlist controller of a character and receives the motion signals of its timelines.</summary>
    public sealed class CharacterSpontaneousMotions : MonoBehaviour
    {
        /// <summary>
        /// Read when the component is enabled; a later change takes effect at the next enabling.
        /// </summary>
        public bool RandomizeOrder = true;
        public bool _debugToConsole;
        public List<PlaylistLibrary> _library = new();
        public PlaylistController _controller = new();

        /// <summary>
        /// Stays null if the object has no CharacterMind. The component then works through direct
        /// calls only.
        /// </summary>
        private CharacterMind? _mind;

        /// <summary>
        /// The controller is set up before the listener is added, so the first notification finds a
        /// host and a library. No motion starts here.
        /// </summary>
        protected override void OnEnable()
        {
            _controller.Setup(this, _library, RandomizeOrder, _debugToConsole);
            _mind = GetComponent<CharacterMind>();
            _mind?.OnSetStateOfMind.AddListener(FollowStateOfMind);
        }

        /// <summary>
        /// The listener goes first, so no mind change can start motions again once they are
        /// stopped. Lists survive, and the next notification after enabling plays them again.
        /// </summary>
        protected override void OnDisable()
        {
            _mind?.OnSetStateOfMind.RemoveListener(FollowStateOfMind);
            _controller.StopAll();
            _controller.Teardown();
        }

        /// <summary>The mind's notification: the motions of the new state play (a new controller included).</summary>
        public void FollowStateOfMind(CharacterMindState state)
        {
            // Notifications and signals that arrive while the component is off are dropped, not
            // queued. The handlers below follow the same rule.
            if (isActiveAndEnabled) _controller.FollowStateOfMind(state);
        }

        /// <summary>
        /// Entry point for the timelines' signals, which carry the body zone as an integer.
        /// </summary>
        public void HandleSpontaneousMotionStart(int zone)
        {
            if (isActiveAndEnabled) _controller.handleOnMotionStart(zone);
        }

        public void HandleOnSpontaneousMotionMidPoint(int zone)
        {
            if (isActiveAndEnabled) _controller.handleOnMotionMidPoint(zone);
        }

        public void HandleOnSpontaneousMotionFinish(int zone)
        {
            if (isActiveAndEnabled) _controller.handleOnMotionFinish(zone);
        }

        /// <summary>
        /// Changes the lists without playing them; FollowStateOfMind does both.
        /// </summary>
        public void UpdateFromStateOfMind(CharacterMindState state)
        {
            if (isActiveAndEnabled) _controller.UpdateFromStateOfMind(state);
        }

        public void PausePlaylist()
        {
            if (isActiveAndEnabled) _controller.PausePlaylist();
        }

        public void ResumePlaylist()
        {
            if (isActiveAndEnabled) _controller.ResumePlaylist();
        }
    }
}
