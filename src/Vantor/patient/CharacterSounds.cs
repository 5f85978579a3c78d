/*
 * Looks up a clip by group id and index and plays it as a one-shot on the audio source found in
 * Awake. TriggerRandomSound only chooses an index and leaves the playing to TriggerSound. Requests
 * that cannot be met are dropped silently.
 */
using Vantor.Engine;
using Vantor.Engine.Audio;

namespace Halden
{
    /// <summary>A named group of clips.</summary>
    [Serializable]
    public sealed class SoundGroupData
    {
        public string SoundGroupId = "";
        public List<AudioClip> Sounds = new();
    }

    /// <summary>Plays clips of named sound groups on the object's audio source.</summary>
    public sealed class CharacterSounds : MonoBehaviour
    {
        public AudioSource? _audioSource;
        public List<SoundGroupData> Library = new();

        protected override void Awake()
        {
            var source = GetComponent<AudioSource>();
            // A source that is missing or disabled at this moment is not taken, and while the
            // field is null both trigger methods do nothing.
            if (source is { enabled: true }) _audioSource = source;
        }

        public void TriggerSound(string soundGroupId, int index)
        {
            if (!isActiveAndEnabled || _audioSource is null) return;
            // Ids are matched exactly, and the first group wins if two share an id.
            var group = Library.FirstOrDefault(g => g.SoundGroupId == soundGroupId);
            if (group is null || index < 0 || index >= group.Sounds.Count) return;
            _audioSource.PlayOneShot(group.Sounds[index]);
        }

        public void TriggerRandomSound(string soundGroupId)
        {
            if (!isActiveAndEnabled || _audioSource is null) return;
            var group = Library.FirstOrDefault(g => g.SoundGroupId == soundGroupId);
            // An empty group has no index to draw, so it ends here.
            if (group is null || group.Sounds.Count == 0) return;
            TriggerSound(soundGroupId, Random.Range(0, group.Sounds.Count));
        }
    }
}
