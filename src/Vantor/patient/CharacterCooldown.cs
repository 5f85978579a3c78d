/*
 * Runs a callback once after a delay, as a coroutine that a later call on the same component stops
 * and replaces.
 */
using System.Collections;
using Vantor.Engine;

namespace Halden
{
    /// <summary>A one-shot delayed callback; a new one replaces the one waiting.</summary>
    public sealed class CharacterCooldown : MonoBehaviour
    {
        public void BeginCooldown(float seconds, Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            // An inactive component drops the request, and the callback is not run later.
            if (!isActiveAndEnabled) return;
            StopAllCoroutines();
            StartCoroutine(Wait(seconds, callback));
        }

        private static IEnumerator Wait(float seconds, Action callback)
        {
            yield return new WaitForSeconds(seconds);
            callback();
        }
    }
}
