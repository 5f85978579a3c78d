using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Engine.Timeline;

namespace Halden
{
    /// <summary>
    /// The visible signs of the head-injury scenario, built onto the infant as objects of the rig that a moment
    /// switches on and off: a bruised scalp swelling (and, later, a larger one), a bulging fontanelle and the pupils
    /// of each phase (equal and brisk; the right one 4 mm and sluggish; the right one 6 mm and fixed), all the
    /// infant's own face shapes, skin and eyes; pallor, irregular breathing and monitor leads. Each carries a
    /// timeline player so that a moment's signs and symptoms list it.
    /// </summary>
    public static class ScenarioSigns
    {
        public const string ScalpSwelling = "Sign_ScalpSwelling";
        public const string ScalpSwellingLarger = "Sign_ScalpSwellingLarger";
        public const string BulgingFontanelle = "Sign_BulgingFontanelle";
        public const string PupilsEqual = "Sign_PupilsEqual";
        public const string RightPupilSluggish = "Sign_RightPupilSluggish";
        public const string RightPupilFixed = "Sign_RightPupilFixed";

        /// <summary>The swelling's shape weight for the 4 cm swelling on arrival and the 5 cm one later.</summary>
        public const float SwellingOnArrival = 80f, SwellingLarger = 100f;
        /// <summary>Pupil sizes (mm) as the findings give them, and how briskly a pupil reacts (1) or not (0).</summary>
        public const float PupilMm = 3f, SluggishPupilMm = 4f, FixedPupilMm = 6f, Brisk = 1f, Sluggish = 0.35f, Fixed = 0f;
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

            // The swelling, the fontanelle and the pupils are the infant's own shapes and eye textures, set through its face
            // while the sign is on and put back when it goes off.
            var swelling = Sign(ScalpSwelling, headBone, signs).AddComponent<FaceSign>();
            (swelling.Kind, swelling.Amount) = (FaceSign.Sign.ScalpSwelling, SwellingOnArrival);
            var larger = Sign(ScalpSwellingLarger, headBone, signs).AddComponent<FaceSign>();
            (larger.Kind, larger.Amount) = (FaceSign.Sign.ScalpSwelling, SwellingLarger);
            Sign(BulgingFontanelle, headBone, signs).AddComponent<FaceSign>().Kind = FaceSign.Sign.BulgingFontanelle;
            Pupils(Sign(PupilsEqual, headBone, signs), PupilMm, Brisk, PupilMm, Brisk);
            Pupils(Sign(RightPupilSluggish, headBone, signs), PupilMm, Brisk, SluggishPupilMm, Sluggish);
            Pupils(Sign(RightPupilFixed, headBone, signs), PupilMm, Sluggish, FixedPupilMm, Fixed);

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

        private static void Pupils(GameObject sign, float leftMm, float leftReaction, float rightMm, float rightReaction)
        {
            var f = sign.AddComponent<FaceSign>();
            f.Kind = FaceSign.Sign.Pupils;
            (f.LeftMm, f.LeftReaction, f.RightMm, f.RightReaction) = (leftMm, leftReaction, rightMm, rightReaction);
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

    /// <summary>
    /// A sign drawn by the infant's face: while enabled a bruised scalp swelling of <see cref="Amount"/>, a bulging
    /// fontanelle, or pupils of the given sizes and reactions to light; disabled, that part of the face is back to
    /// normal (no swelling or bruise, a flat fontanelle, equal pupils of the normal size reacting briskly).
    /// </summary>
    public sealed class FaceSign : MonoBehaviour
    {
        public enum Sign { ScalpSwelling, BulgingFontanelle, Pupils }

        public Sign Kind;
        public float Amount = 100f;
        public float LeftMm = FaceTexture.PupilNormal, RightMm = FaceTexture.PupilNormal, LeftReaction = 1f, RightReaction = 1f;
        private InfantFace? _face;

        protected override void OnEnable()
        {
            _face ??= GetComponentInParent<InfantFace>();
            Apply(true);
        }

        protected override void OnDisable() => Apply(false);

        private void Apply(bool on)
        {
            if (_face is null) return;
            switch (Kind)
            {
                case Sign.ScalpSwelling:
                    _face.SetScalpSwelling(on ? Amount : 0);
                    _face.SetBruise(on ? 100 : 0);
                    break;
                case Sign.BulgingFontanelle: _face.SetFontanelle(on ? Amount : 0); break;
                case Sign.Pupils:
                    _face.SetPupilReactions(on ? LeftReaction : 1f, on ? RightReaction : 1f);
                    if (on) _face.SetPupilDiameters(LeftMm, RightMm);
                    else _face.SetPupils(PupilSize.Normal, PupilSize.Normal);
                    break;
            }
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
