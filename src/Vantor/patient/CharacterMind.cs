using Vantor.Engine;

namespace Halden
{
    /// <summary>Holds the character's state of mind and announces every setting of it.</summary>
    public sealed class CharacterMind : MonoBehaviour
    {
        public CharacterMindEvent OnSetStateOfMind = new();

        public CharacterMindState StateOfMind { get; private set; } = CharacterMindState.Happy;

        public void SetStateOfMind(CharacterMindState state)
        {
            if (!isActiveAndEnabled) return;
            StateOfMind = state;
            OnSetStateOfMind.Invoke(state);
        }
    }
}
