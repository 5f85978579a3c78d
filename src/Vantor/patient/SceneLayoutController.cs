/*
 * Places the patient and the medic and picks the virtual camera for a named shot. When the
 * controller is enabled it runs setup on each layout, which hides the guide model, finds the guide
 * transforms by name and leaves the camera off. Activate and ActivateByIndex then switch the
 * previous layout's camera off, switch the new one's on and copy the guides' positions and
 * rotations onto the skeleton roots. The bones and guide names are read during setup, so set them
 * before the controller is enabled, or call __reSetup afterwards.
 */
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Halden
{
    /// <summary>A character of a layout: its kind, the guide it stands on and the root of its skeleton.</summary>
    [Serializable]
    public struct SceneLayoutCharacter
    {
        public enum CharacterTypes { Unknown = 0, Patient = 1, Medic = 2 }

        public CharacterTypes CharacterType;
        public Transform? LayoutGuide;
        public Transform? SkeletonRoot;
    }

    [Serializable]
    public struct SceneLayoutCamera
    {
        public Transform? LayoutGuide;
        public Transform? LayoutTargetGuide;
    }

    /// <summary>A named camera layout: a virtual camera and guide points for the patient and the medic.</summary>
    [Serializable]
    public sealed class SceneLayout
    {
        public bool __hideLayoutDetails;
        public string LayoutName = "";
        public VirtualCamera? VirtualCamera;
        public GameObject? LayoutFBX;
        public SceneLayoutCamera Camera;
        public SceneLayoutCharacter[] Characters =
        {
            new() { CharacterType = SceneLayoutCharacter.CharacterTypes.Patient },
            new() { CharacterType = SceneLayoutCharacter.CharacterTypes.Medic },
        };

        /// <summary>
        /// The length test comes before the indexing, so a shorter array gives false instead of
        /// throwing. The camera's target guide is not required.
        /// </summary>
        public bool hasSetup =>
            LayoutFBX is not null && VirtualCamera is not null && Camera.LayoutGuide is not null && Characters.Length >= 2 &&
            Characters[0].LayoutGuide is not null && Characters[0].SkeletonRoot is not null &&
            Characters[1].LayoutGuide is not null && Characters[1].SkeletonRoot is not null;

        /// <summary>
        /// Needs both LayoutFBX and VirtualCamera; without either it returns early with the name
        /// "Default" and the characters untouched. It ends with the camera switched off, so running
        /// it on the active layout leaves that layout dark until it is activated again.
        /// </summary>
        public void setup(SceneLayoutController controller)
        {
            LayoutName = "Default";
            if (LayoutFBX is null)
            {
                if (Application.isPlaying) Debug.LogError("setup: LayoutFBX property is null, aborted!");
                return;
            }
            if (VirtualCamera is null)
            {
                if (Application.isPlaying) Debug.LogError("setup: VirtualCamera property is null, aborted!");
                return;
            }
            foreach (var r in LayoutFBX.GetComponentsInChildren<Renderer>(true)) r.enabled = false;
            if (LayoutFBX.activeSelf) LayoutFBX.SetActive(false);
            // The layout takes its name from the virtual camera, and this is the name that
            // SceneLayoutController.Activate looks up.
            LayoutName = VirtualCamera.name;
            Camera.LayoutGuide = LayoutFBX.transform.Find(controller.cameraGuideName);
            VirtualCamera.Follow = Camera.LayoutGuide;
            if (Camera.LayoutGuide is not null) VirtualCamera.transform.position = Camera.LayoutGuide.position;
            if (VirtualCamera.gameObject.activeSelf) VirtualCamera.gameObject.SetActive(false);
            // The entries are structs, so a missing patient entry yields a default value, type
            // Unknown, rather than null. The guide and bone are filled in either way.
            var patientType = Characters.FirstOrDefault(c => c.CharacterType == SceneLayoutCharacter.CharacterTypes.Patient).CharacterType;
            var medicType = Characters.FirstOrDefault(c => c.CharacterType == SceneLayoutCharacter.CharacterTypes.Medic).CharacterType;
            // Patient goes to index 0 and medic to index 1, the positions hasSetup checks.
            Characters = new[]
            {
                new SceneLayoutCharacter
                {
                    CharacterType = patientType,
                    LayoutGuide = LayoutFBX.transform.Find(controller.patientGuideName),
                    SkeletonRoot = controller.patientRootBone,
                },
                new SceneLayoutCharacter
                {
                    CharacterType = medicType,
                    LayoutGuide = LayoutFBX.transform.Find(controller.medicGuideName),
                    SkeletonRoot = controller.medicRootBone,
                },
            };
        }

        public void Activate()
        {
            VirtualCamera?.gameObject.SetActive(true);
            foreach (var c in Characters)
            {
                // A character lacking its bone or guide stays where it is; the other one is still
                // placed.
                if (c.SkeletonRoot is null || c.LayoutGuide is null) continue;
                c.SkeletonRoot.position = c.LayoutGuide.position;
                c.SkeletonRoot.rotation = c.LayoutGuide.rotation;
            }
        }

        public void Deactivate() => VirtualCamera?.gameObject.SetActive(false);
    }

    /// <summary>The scene's camera layouts: activating one switches its camera on and places both characters.</summary>
    public sealed class SceneLayoutController : MonoBehaviour
    {
        private static SceneLayoutController? _instance;
        public Transform? patientRootBone;
        public Transform? medicRootBone;
        public string cameraGuideName = "Camera_Guide";
        public string cameraTargetGuideName = "Camera_Target_Guide";
        public string patientGuideName = "Infant_CHI_Guide";
        public string medicGuideName = "Medic_Guide";
        public List<SceneLayout> _layouts = new();
        public SceneLayout? _activeLayout;
        public bool __hideLayoutDetails = true;
        public string? ActiveLayoutName;

        public static SceneLayoutController? instance
        {
            get
            {
                // A destroyed component can still be referenced from the static field, so the
                // cached value is searched for again in that case as well as when it is null.
                if (_instance is null || _instance.isDestroyed) _instance = FindObjectOfType<SceneLayoutController>();
                return _instance;
            }
        }

        protected override void OnEnable()
        {
            foreach (var l in _layouts) l.setup(this);
        }

        public void Activate(string layoutName)
        {
            if (!isActiveAndEnabled) return;
            // With duplicate names the first layout in the list wins. An unknown name returns
            // before anything is switched, so the current layout stays on.
            var layout = _layouts.FirstOrDefault(l => l.LayoutName == layoutName);
            if (layout is null) return;
            // Switching off comes before switching on: when the requested layout is already the
            // active one, the reverse order would leave its camera off.
            _activeLayout?.Deactivate();
            ActiveLayoutName = layoutName;
            layout.Activate();
            _activeLayout = layout;
        }

        public void ActivateByIndex(int index)
        {
            if (!isActiveAndEnabled || index < 0 || index >= _layouts.Count) return;
            _activeLayout?.Deactivate();
            var layout = _layouts[index];
            layout.Activate();
            _activeLayout = layout;
            ActiveLayoutName = layout.LayoutName;
        }

        /// <summary>
        /// Moves the controller onto another object (a scene's main controller that looks it up on its own object):
        /// the new one takes the bones, guide names and layouts, this one is removed, and the active layout stays.
        /// </summary>
        public SceneLayoutController MoveTo(GameObject target)
        {
            if (target == gameObject) return this;
            // A controller already on the target is reused, and its settings and layouts are
            // overwritten below.
            var moved = target.GetComponent<SceneLayoutController>() ?? target.AddComponent<SceneLayoutController>();
            moved.patientRootBone = patientRootBone;
            moved.medicRootBone = medicRootBone;
            moved.cameraGuideName = cameraGuideName;
            moved.cameraTargetGuideName = cameraTargetGuideName;
            moved.patientGuideName = patientGuideName;
            moved.medicGuideName = medicGuideName;
            moved._layouts = _layouts;
            moved._activeLayout = _activeLayout;
            moved.ActiveLayoutName = ActiveLayoutName;
            moved.__hideLayoutDetails = __hideLayoutDetails;
            // The list object itself was handed over, so this controller takes a new empty one;
            // clearing the old list would also empty the moved controller's. Setup is not called
            // here, which lets the active camera stay on.
            _layouts = new List<SceneLayout>();
            _activeLayout = null;
            if (ReferenceEquals(_instance, this)) _instance = moved;
            Destroy(this);
            return moved;
        }

        public string[] __layoutNames() => _layouts.Select(l => l.LayoutName).ToArray();

        /// <summary>
        /// The new layout has no model or camera yet, so setup returns early and it keeps the name
        /// "Default" until those are assigned and __reSetup runs.
        /// </summary>
        public void __add()
        {
            var layout = new SceneLayout { LayoutName = "Default", __hideLayoutDetails = true };
            _layouts.Add(layout);
            layout.setup(this);
        }

        public void __reSetup()
        {
            foreach (var l in _layouts)
            {
                l.__hideLayoutDetails = __hideLayoutDetails;
                l.setup(this);
            }
        }
    }
}
