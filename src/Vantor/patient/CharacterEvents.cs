/*
 * Gathers events from the respiration and mind components of the same object and raises them again
 * as its own, so listeners need to know one component. Awake finds the sources, OnEnable
 * subscribes and OnDisable unsubscribes, so forwarding lasts as long as the component is enabled.
 * TriggerEvent is a second way in, raising the same events by name without going through the
 * sources.
 */
using Vantor.Engine;

namespace Halden
{
    /// <summary>The rig's notifications (breathing phases, mind, authored moments) gathered as named callback lists.</summary>
    public sealed class CharacterEvents : MonoBehaviour
    {
        private CharacterRespiration? _respiration;
        private CharacterMind? _mind;

        public RigEvent OnRespirationIn = new();
        public RigEvent OnRespirationInHold = new();
        public RigEvent OnRespirationOut = new();
        public RigEvent OnRespirationOutHold = new();
        /// <summary>
        /// This event and the two animation events below have no forwarder; TriggerEvent raises
        /// them by name.
        /// </summary>
        public RigEvent OnFaceIdleFinish = new();
        public CharacterMindEvent OnSetStateOfMind = new();
        public RigEvent OnTriggerAnimationStart = new();
        public RigEvent OnTriggerAnimationFinish = new();

        protected override void Awake()
        {
            _respiration = GetComponent<CharacterRespiration>();
            _mind = GetComponent<CharacterMind>();
        }

        protected override void OnEnable()
        {
            // Named methods are registered rather than lambdas, so OnDisable can remove exactly
            // the same listeners; otherwise each re-enabling would add another and events would
            // arrive twice.
            _mind?.OnSetStateOfMind.AddListener(ForwardStateOfMind);
            if (_respiration is null) return;
            _respiration.OnRespirationInStart.AddListener(RaiseIn);
            _respiration.OnRespirationInHold.AddListener(RaiseInHold);
            _respiration.OnRespirationOutStart.AddListener(RaiseOut);
            _respiration.OnRespirationOutHold.AddListener(RaiseOutHold);
        }

        protected override void OnDisable()
        {
            _mind?.OnSetStateOfMind.RemoveListener(ForwardStateOfMind);
            // The mind listener is handled before this return, so a character without respiration
            // still has its state of mind forwarded and released.
            if (_respiration is null) return;
            _respiration.OnRespirationInStart.RemoveListener(RaiseIn);
            _respiration.OnRespirationInHold.RemoveListener(RaiseInHold);
            _respiration.OnRespirationOutStart.RemoveListener(RaiseOut);
            _respiration.OnRespirationOutHold.RemoveListener(RaiseOutHold);
        }

        private void ForwardStateOfMind(CharacterMindState state) => OnSetStateOfMind.Invoke(state);
        private void RaiseIn() => OnRespirationIn.Invoke();
        private void RaiseInHold() => OnRespirationInHold.Invoke();
        private void RaiseOut() => OnRespirationOut.Invoke();
        private void RaiseOutHold() => OnRespirationOutHold.Invoke();

        /// <summary>Raises the event an authored animation moment names; unknown names are ignored.</summary>
        public void TriggerEvent(string eventName)
        {
            // Names match exactly, including case. The call reaches listeners of this component
            // alone; the respiration and mind components are not told.
            switch (eventName)
            {
                case "OnRespirationIn": OnRespirationIn.Invoke(); break;
                case "OnRespirationInHold": OnRespirationInHold.Invoke(); break;
                case "OnRespirationOut": OnRespirationOut.Invoke(); break;
                case "OnRespirationOutHold": OnRespirationOutHold.Invoke(); break;
                case "OnFaceIdleFinish": OnFaceIdleFinish.Invoke(); break;
                // The name carries no state, so the mind's current one is sent, or Happy when
                // there is no mind component.
                case "OnSetStateOfMind": OnSetStateOfMind.Invoke(_mind?.StateOfMind ?? CharacterMindState.Happy); break;
                case "OnTriggerAnimationStart": OnTriggerAnimationStart.Invoke(); break;
                case "OnTriggerAnimationFinish": OnTriggerAnimationFinish.Invoke(); break;
            }
        }
    }
}
