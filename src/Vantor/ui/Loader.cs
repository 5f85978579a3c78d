using System.Collections;
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_
{
    /// <summary>
    /// The loader panel: every change of scene passes through the loader scene, which releases what the last
    /// scene left behind and shows the next scene's progress while it loads.
    /// </summary>
    public class Loader : TopLevelUI
    {
        public const string LoaderScenePath = ScenePaths.Loader;
        public const int DefaultSceneIndex = 1;

        /// <summary>The scene to load next; none or empty means the main menu. Cleared as soon as it is taken.</summary>
        public static string? destination;

        public ProgressBar? progress;

        /// <summary>Replaces the current scene with the loader, which then loads <paramref name="path"/>.</summary>
        public static void Load(string? path)
        {
            destination = path;
            SceneManager.LoadScene(LoaderScenePath);
        }

        public static void LoadDefault() => Load(null);

        /// <summary>Loads the active scene afresh (an activity restarts from its beginning).</summary>
        public static void Reload() => Load(SceneManager.GetActiveScene().name);

        protected override void Start() => StartCoroutine(LoadDestination());

        private IEnumerator LoadDestination()
        {
            progress = Root.Q<ProgressBar>();
            if (progress is not null)
            {
                progress.lowValue = 0;
                progress.highValue = 1;
                ShowProgress(0);
            }

            // A loader in the run's first frame is the start-up: no scene ran before it, so there is nothing to
            // release (and what start-up read ahead for the first panel stays).
            if (Time.frameCount > 1)
            {
                yield return Resources.UnloadUnusedAssets();
                GC.Collect();
            }

            var target = destination;
            destination = null;
            var operation = StartLoad(target);
            if (operation is null) yield break;
            var completed = false;
            operation.completed += _ => completed = true;
            while (!completed)
            {
                ShowProgress(operation.progress);
                yield return null;
            }
        }

        /// <summary>
        /// The destination's load, or the main menu's when there is none. A destination that is not a known scene
        /// is a packaging fault: it is logged and the learner lands on the main menu rather than on the loader.
        /// </summary>
        private static AsyncOperation? StartLoad(string? target)
        {
            if (!string.IsNullOrEmpty(target))
            {
                if (SceneRegistry.Contains(target)) return SceneManager.LoadSceneAsync(target);
                Debug.LogError("Loader: the scene '" + target + "' is not registered; loading the main menu instead");
            }
            var fallback = SceneRegistry.PathAt(DefaultSceneIndex);
            if (fallback is null)
            {
                Debug.LogError("Loader: no scene at build index " + DefaultSceneIndex + " (the main menu) to load");
                return null;
            }
            return SceneManager.LoadSceneAsync(fallback);
        }

        private void ShowProgress(float fraction)
        {
            if (progress is null) return;
            progress.value = fraction;
            progress.title = Culture.Format("{0:P0}", fraction);
        }
    }
}
