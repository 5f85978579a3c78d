using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Engine.Timeline;

namespace Halden
{
    /// <summary>
    /// The visible signs of the head-injury scenario, built onto the infant as objects of the rig that a moment
    /// switches on and off: a scalp swelling, a bulging fontanelle, a dilated right pupil, pallor, irregular
    /// breathing and monitor leads. Each carries a timeline player so that a moment's signs and symptoms list it.
    /// </summary>
    public static class ScenarioSigns
    {
        public const string ScalpSwelling = "Sign_ScalpSwelling";
        public const string BulgingFontanelle = "Sign_BulgingFontanelle";
        public const string UnequalPupils = "Sign_UnequalPupils";
        public const string Pallor = "Sign_Pallor";
        public const string IrregularBreathing = "Sign_IrregularBreathing";
        public const string MonitorLeads = "Sign_MonitorLeads";

        private const string HeadPath = "Hips/Spine/Chest/Neck/Head";

        /// <summary>Builds every sign, switched off, and returns them by name.</summary>
        public static Dictionary<string, PlayableDirector> Build(GameObject infant, Material skin, Material head)
        {
            var signs = new Dictionary<string, PlayableDirector>();
            var headBone = infant.transform.Find(HeadPath) ?? infant.transform;
            var chest = infant.transform.Find("Hips/Spine/Chest") ?? infant.transform;
            var eyeR = infant.transform.Find(HeadPath + "/Eye.R") ?? headBone;

            // A boggy swelling over the right parietal bone, darker than the skin around it.
            var bruise = new Material("ScalpSwelling") { color = Material.Rgb(0xB98577), specular = 0.08f };
            var swelling = Sign(ScalpSwelling, headBone, signs);
            swelling.transform.localPosition = new Vector3(0.06f, 0.115f, -0.005f);
            InfantDraw(swelling.transform, MeshFactory.Ellipsoid(new Vector3(0.022f, 0.02f, 0.028f), 20, 12, "ScalpSwelling"), bruise);

            // The anterior fontanelle raised into a tense dome.
            var fontanelle = Sign(BulgingFontanelle, headBone, signs);
            var anchor = headBone.FindDeep("Fontanelle_Anchor");
            fontanelle.transform.localPosition = anchor is not null ? headBone.InverseTransformPoint(anchor.position) - new Vector3(0, 0.006f, 0) : new Vector3(0, 0.15f, 0.04f);
            InfantDraw(fontanelle.transform, MeshFactory.Ellipsoid(new Vector3(0.02f, 0.009f, 0.02f), 18, 10, "FontanelleBulge"),
                new Material("FontanelleBulge") { color = skin.color * new Vector4(0.97f, 0.93f, 0.92f, 1f), specular = 0.12f });

            // The right pupil wide and dark against the left.
            var pupil = Sign(UnequalPupils, eyeR, signs);
            pupil.transform.localPosition = new Vector3(0, 0, 0.0118f);
            InfantDraw(pupil.transform, MeshFactory.Ellipsoid(new Vector3(0.0058f, 0.0058f, 0.0012f), 16, 6, "DilatedPupil"),
                new Material("DilatedPupil") { color = Material.Rgb(0x050505), specular = 0.4f });

            // Pale, mottled skin: the skin and face materials are greyed while the sign is on.
            var pallor = Sign(Pallor, infant.transform, signs);
            pallor.AddComponent<PallorSign>().Setup(skin, head);

            // Slow, shallow breaths with pauses.
            var breathing = Sign(IrregularBreathing, infant.transform, signs);
            breathing.AddComponent<IrregularBreathingSign>();

            // Three electrode pads on the chest with their leads running off to the side.
            var leads = Sign(MonitorLeads, chest, signs);
            var pad = new Material("ElectrodePad") { color = Material.Rgb(0xF2F2F2), specular = 0.05f };
            var gel = new Material("ElectrodeClip") { color = Material.Rgb(0xC8413B), specular = 0.2f };
            var wire = new Material("Lead") { color = Material.Rgb(0x2B2B2B), specular = 0.3f };
            foreach (var (x, y) in new[] { (-0.035f, 0.075f), (0.035f, 0.075f), (0.03f, 0.0f) })
            {
                var go = new GameObject("Electrode", leads.transform);
                go.transform.localPosition = new Vector3(x, y, 0.072f);
                InfantDraw(go.transform, MeshFactory.Ellipsoid(new Vector3(0.011f, 0.011f, 0.003f), 14, 6, "ElectrodePad"), pad);
                InfantDraw(go.transform, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.004f), 10, 6), Matrix4x4.CreateTranslation(0, 0, 0.003f), "ElectrodeClip"), gel);
                var lead = MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.09f, 0.002f, 0.002f)), Matrix4x4.CreateTranslation(0.05f, -0.01f, 0.004f), "Lead");
                InfantDraw(go.transform, lead, wire);
            }
            return signs;
        }

        private static GameObject Sign(string name, Transform parent, Dictionary<string, PlayableDirector> signs)
        {
            var go = new GameObject(name, parent);
            signs[name] = go.AddComponent<PlayableDirector>();
            go.SetActive(false);
            return go;
        }

        private static void InfantDraw(Transform parent, Mesh mesh, Material material)
        {
            var go = new GameObject(mesh.name + "Mesh", parent);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = material;
        }
    }

    /// <summary>Greys the skin while enabled and gives the colour back when disabled.</summary>
    public sealed class PallorSign : MonoBehaviour
    {
        private static readonly Vector4 Pale = new(0.86f, 0.86f, 0.9f, 1f);
        private Material? _skin, _head;
        private Vector4 _skinColor, _headColor;
        private bool _applied;

        public void Setup(Material skin, Material head) => (_skin, _head) = (skin, head);

        protected override void OnEnable()
        {
            if (_skin is null || _head is null || _applied) return;
            _skinColor = _skin.color;
            _headColor = _head.color;
            _skin.color = _skinColor * Pale;
            _head.color = _headColor * Pale;
            _applied = true;
        }

        protected override void OnDisable()
        {
            if (!_applied || _skin is null || _head is null) return;
            _skin.color = _skinColor;
            _head.color = _headColor;
            _applied = false;
        }
    }

    /// <summary>While enabled, the breathing becomes shallow at a rate that changes every few breaths, with pauses.</summary>
    public sealed class IrregularBreathingSign : MonoBehaviour
    {
        private CharacterCommands? _commands;
        private float _next;

        public float LastRate { get; private set; }

        protected override void OnEnable()
        {
            _commands = GetComponentInParent<CharacterCommands>();
            _commands?.SetRespirationStyle(RespirationType.Shallow);
            _next = 0;
        }

        protected override void Update()
        {
            _next -= Time.deltaTime;
            if (_next > 0 || _commands is null) return;
            // Between 8 and 20 breaths a minute, now and then a pause of nearly none.
            var rate = (uint)Vantor.Engine.Random.Range(8, 21);
            LastRate = rate;
            _commands.SetRespirationRate(rate);
            _next = Vantor.Engine.Random.Range(2f, 6f);
        }
    }
}
