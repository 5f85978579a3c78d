using Vantor.Engine;

namespace _Halden_.UI.Components
{
    /// <summary>Watches the screen orientation for every safe area; one helper lives for the whole run.</summary>
    public class SafeAreaHelper : MonoBehaviour
    {
        private static SafeAreaHelper? _instance;
        private ScreenOrientation _lastOrientation = ScreenOrientation.Unknown;

        /// <summary>Raised with the new orientation on the first frame and whenever it changes.</summary>
        public event Action<ScreenOrientation>? OrientationChanged;

        public static SafeAreaHelper Instance
        {
            get
            {
                if (_instance is { isDestroyed: false }) return _instance;
                var go = new GameObject("SafeAreaHelper");
                var helper = go.AddComponent<SafeAreaHelper>();
                _instance = helper;
                DontDestroyOnLoad(go);
                return helper;
            }
        }

        protected override void Awake()
        {
            if (_instance is { isDestroyed: false } other && other != this) Destroy(gameObject);
        }

        protected override void Update()
        {
            var orientation = Screen.orientation;
            if (orientation == _lastOrientation) return;
            OrientationChanged?.Invoke(orientation);
            _lastOrientation = orientation;
        }
    }
}
