/*
 * Switches scene content on and off on request. SetActiveTime uses its argument as a position in
 * the list of moments and pushes that moment's stored states onto its objects; objects the moment
 * does not list keep the state they have. Visibility instead toggles the enabled flag of its
 * renderers and leaves their objects active. Both ignore calls while their component is inactive
 * or disabled.
 */
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Halden
{
    /// <summary>A scene object and whether a moment wants it active.</summary>
    [Serializable]
    public struct SceneActivity
    {
        public GameObject? SceneObject;
        public bool IsActive;

        public SceneActivity(GameObject obj, bool isActive)
        {
            SceneObject = obj;
            IsActive = isActive;
        }
    }

    [Serializable]
    public sealed class SceneActivityData
    {
        public int TimeIndex;
        public List<SceneActivity> SceneObjects = new();
    }

    /// <summary>Per scenario moment: which scene objects are switched on or off.</summary>
    public sealed class SceneActivityController : MonoBehaviour
    {
        public List<SceneActivityData> _sceneActivityData = new();

        public void SetActiveTime(int t)
        {
            if (!isActiveAndEnabled) return;
            if (t < 0 || t >= _sceneActivityData.Count)
            {
                Debug.LogWarningFormat("{0}.{1}: Index {2} is out of bounds, dude!.", "SceneActivityController", "SetActiveTime", t);
                return;
            }
            foreach (var a in _sceneActivityData[t].SceneObjects) a.SceneObject?.SetActive(a.IsActive);
        }

        public void __addData() => _sceneActivityData.Add(new SceneActivityData { TimeIndex = _sceneActivityData.Count });

        /// <summary>
        /// Renumbers the entries by list position: after the first of three is removed, 1 and 2
        /// become 0 and 1. SetActiveTime selects by position and does not read TimeIndex.
        /// </summary>
        public void __onChanged()
        {
            for (var i = 0; i < _sceneActivityData.Count; i++) _sceneActivityData[i].TimeIndex = i;
        }
    }

    /// <summary>Shows and hides a set of renderers.</summary>
    public sealed class Visibility : MonoBehaviour
    {
        public Renderer[] _renderers = Array.Empty<Renderer>();

        public void Show()
        {
            if (!isActiveAndEnabled) return;
            foreach (var r in _renderers) r.enabled = true;
        }

        public void Hide()
        {
            if (!isActiveAndEnabled) return;
            foreach (var r in _renderers) r.enabled = false;
        }
    }
}
