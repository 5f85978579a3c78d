/*
 * Builds the patient scene in code and starts its idle animation. Build creates the room, lights,
 * camera and both characters, then BuildLayouts prepares the camera shots, and the assemble
 * methods attach components and create one player per timeline path listed in the rig library. The
 * players are shared: expressions, breathing, motions and collections refer to the same instances
 * by path. Nothing plays until Begin, called by the Starter component or earlier by a scene.
 * FaceTextureUpdater then keeps the head's texture in step with the skin material.
 */
using System.Numerics;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Rendering;
using Vantor.Engine.Timeline;

namespace Halden
{
    /// <summary>
    /// Assembles the scene of the virtual patient: room, lights, main camera, the infant and the medic with their rig
    /// components and timeline players, and the camera layouts. Scenes that show the patient build it with this.
    /// </summary>
    public sealed class VirtualPatientRig
    {
        public required GameObject Infant { get; init; }
        public required GameObject Medic { get; init; }
        public required InfantModel.Parts InfantParts { get; init; }
        public required Camera MainCamera { get; init; }
        public required SceneLayoutController Layouts { get; init; }
        public required RigLibrary Library { get; init; }
        /// <summary>
        /// Keyed by the full timeline path from the library. A timeline that failed to load has no
        /// entry, so look paths up with GetValueOrDefault or TryGetValue.
        /// </summary>
        public Dictionary<string, PlayableDirector> InfantPlayers { get; } = new();
        public Dictionary<string, PlayableDirector> MedicPlayers { get; } = new();
        public Dictionary<string, TimelineCollection> InfantCollections { get; } = new();
        public Dictionary<string, TimelineCollection> MedicCollections { get; } = new();

        public CharacterCommands Commands => Infant.GetComponent<CharacterCommands>()!;

        public static VirtualPatientRig Build()
        {
            RigAssets.Register();
            var library = RigLibrary.Load();

            var world = new GameObject("World");
            RoomModel.Build(world.transform);
            Lights(world.transform);
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var camera = camGo.AddComponent<Camera>();
            camera.backgroundColor = Material.Rgb(0x1A222B);
            camGo.AddComponent<CameraBrain>();

            // A material that cannot be loaded is replaced by a plain one of the same name, so the
            // models receive a material in either case.
            var skin = RigAssets.LoadMaterial("Rig/Materials/InfantSkin") ?? new Material("InfantSkin");
            var clothing = RigAssets.LoadMaterial("Rig/Materials/InfantClothing") ?? new Material("InfantClothing");
            var nappy = RigAssets.LoadMaterial("Rig/Materials/InfantNappy") ?? new Material("InfantNappy");

            var characters = new GameObject("Characters");
            var parts = InfantModel.Build(characters.transform, skin, clothing, nappy);
            var medic = MedicModel.Build(characters.transform);

            var rig = new VirtualPatientRig
            {
                Infant = parts.Root, Medic = medic, InfantParts = parts, MainCamera = camera, Library = library,
                Layouts = BuildLayouts(library, parts.Root.transform, medic.transform),
            };
            // Rig components take their references when they wake, so the objects wake once everything is in place.
            parts.Root.SetActive(false);
            medic.SetActive(false);
            rig.AssembleInfant();
            rig.AssembleMedic();
            parts.Root.SetActive(true);
            medic.SetActive(true);
            // A scene being built is not running yet: the rig starts playing with the scene's first frame.
            world.AddComponent<Starter>().Rig = rig;
            return rig;
        }

        private static void Lights(Transform parent)
        {
            Light.Ambient = new Vector3(0.30f, 0.31f, 0.34f);
            void Add(string name, Vector3 dir, Vector3 color, float intensity)
            {
                var go = new GameObject(name, parent);
                // A look rotation needs an up vector that is not parallel to the direction, so
                // steep lights use Z instead of Y. The key light has |Y| = 1 and takes UnitZ; the
                // fill light has 0.45 and takes UnitY.
                go.transform.rotation = Camera.LookRotation(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
                var l = go.AddComponent<Light>();
                l.color = color;
                l.intensity = intensity;
            }
            Add("Key Light", new Vector3(0.25f, -1f, 0.45f), new Vector3(1f, 0.96f, 0.9f), 1.05f);
            Add("Fill Light", new Vector3(-0.8f, -0.45f, 0.1f), new Vector3(0.75f, 0.82f, 1f), 0.35f);
            Add("Rim Light", new Vector3(0.7f, -0.25f, 0.5f), new Vector3(1f, 0.9f, 0.8f), 0.3f);
        }

        /// <summary>
        /// Derives a player's priority from the last segment of its path, so renaming a timeline
        /// can change its layer. The first matching test wins, matching is case-sensitive, and an
        /// unmatched name gets 20. For example, "a/Face_X" is cut to "Face_X" and gets 1, while
        /// "Motion_Pose_Rest" gets -10 because the rest test comes first.
        /// </summary>
        private static int PriorityOf(string timeline)
        {
            // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole
            // string.
            var name = timeline[(timeline.LastIndexOf('/') + 1)..];
            if (name.Contains("Pose_Rest")) return -10;
            if (name.StartsWith("IdleBody") || name == "Medic_Idle") return 0;
            if (name.StartsWith("Face_")) return 1;
            if (name.StartsWith("IdleFace")) return 2;
            if (name.StartsWith("Motion_")) return 5;
            if (name.StartsWith("Breath_")) return 10;
            return 20;
        }

        /// <summary>
        /// Creates one child object with a player for each timeline of the character, bound to the
        /// character's root transform. Timelines that fail to load are logged and skipped, so the
        /// result can hold fewer entries than the content lists.
        /// </summary>
        private static Dictionary<string, PlayableDirector> Players(GameObject character, RigLibrary.CharacterContent content)
        {
            var holder = new GameObject("Timelines", character.transform);
            var players = new Dictionary<string, PlayableDirector>();
            foreach (var path in content.AllTimelines)
            {
                var asset = TimelineAsset.Load(path);
                if (asset is null) { Debug.LogWarning("Rig timeline missing: " + path); continue; }
                var go = new GameObject(asset.name, holder.transform);
                var d = go.AddComponent<PlayableDirector>();
                d.playableAsset = asset;
                d.binding = character.transform;
                d.priority = PriorityOf(path);
                players[path] = d;
            }
            return players;
        }

        /// <summary>
        /// The players must be created first, because the breathing styles, expressions, motions
        /// and collections below look them up by path. A path without a player gives null there
        /// instead of stopping the build.
        /// </summary>
        private void AssembleInfant()
        {
            var root = Infant;
            var content = Library.infant;
            root.AddComponent<SignalReceiver>();
            foreach (var kv in Players(root, content)) InfantPlayers[kv.Key] = kv.Value;

            root.AddComponent<CharacterMind>();
            var respiration = root.AddComponent<CharacterRespiration>();
            foreach (var b in content.breathing)
                respiration._styles.Add(new RespirationStyle((RespirationType)b.type, InfantPlayers.GetValueOrDefault(b.timeline)));

            var eyelids = root.AddComponent<CharacterEyelids>();
            eyelids._eyelidLeft._blendshape = Shape(InfantParts.Head, "EyelidClose.L");
            eyelids._eyelidRight._blendshape = Shape(InfantParts.Head, "EyelidClose.R");

            var faces = root.AddComponent<CharacterFacialExpressions>();
            // The count is read before the item is added, so the expressions are numbered 0, 1, 2
            // in library order.
            foreach (var e in content.expressions)
                faces._expressions.Add(new FacialExpression((CharacterMindState)e.state, InfantPlayers.GetValueOrDefault(e.timeline), faces._expressions.Count));

            root.AddComponent<AudioSource>();
            var sounds = root.AddComponent<CharacterSounds>();
            // OfType also drops nulls, so a clip that fails to load is left out of its group; the
            // group itself is still added, even if empty.
            foreach (var g in Library.soundGroups)
                sounds.Library.Add(new SoundGroupData { SoundGroupId = g.id, Sounds = g.clips.Select(c => Resources.Load<AudioClip>(c)).OfType<AudioClip>().ToList() });

            root.AddComponent<CharacterCooldown>();
            var accessories = root.AddComponent<CharacterAccessories>();
            foreach (var (id, prop) in InfantParts.Props) accessories._accessories.Add(new CharacterAccessory(id, prop));
            var timelines = root.AddComponent<CharacterTimelines>();
            timelines._parent = root;

            var motions = root.AddComponent<CharacterSpontaneousMotions>();
            // Each playlist becomes one library for a body zone and state of mind, and its entries
            // carry a frequency and the pauses at start, midpoint and finish.
            foreach (var p in content.playlists)
            {
                var lib = new PlaylistLibrary { BodyZone = (CharacterBodyZone)p.zone, StateOfMind = (CharacterMindState)p.state };
                foreach (var e in p.entries)
                    lib.Data.Add(new MotionLibraryData
                    {
                        Frequency = e.frequency,
                        MotionData = new MotionData { Timeline = InfantPlayers.GetValueOrDefault(e.timeline), PauseSecsAtStart = e.start, PauseSecsAtMidPoint = e.mid, PauseSecsAtFinish = e.finish },
                    });
                motions._library.Add(lib);
            }
            // Missing timelines stay in the collection as null entries, so a caller must expect a
            // null player. A repeated collection name replaces the earlier collection.
            foreach (var c in content.collections)
                InfantCollections[c.name] = new TimelineCollection(c.timelines.Select(t => InfantPlayers.GetValueOrDefault(t)));

            root.AddComponent<CharacterEvents>();
            root.AddComponent<CharacterCommands>();
            // Setup paints the head at once, while the infant is still inactive, so the texture is
            // matched before the first LateUpdate.
            root.AddComponent<FaceTextureUpdater>().Setup(InfantParts.SkinMaterial, InfantParts.HeadMaterial);
        }

        private void AssembleMedic()
        {
            Medic.AddComponent<SignalReceiver>();
            foreach (var kv in Players(Medic, Library.medic)) MedicPlayers[kv.Key] = kv.Value;
            Medic.AddComponent<CharacterTimelines>()._parent = Medic;
            foreach (var c in Library.medic.collections)
                MedicCollections[c.name] = new TimelineCollection(c.timelines.Select(t => MedicPlayers.GetValueOrDefault(t)));
        }

        /// <summary>
        /// Resolves the blendshape by name on the renderer's mesh, which must already be assigned.
        /// </summary>
        private static Blendshape Shape(SkinnedMeshRenderer renderer, string name)
        {
            var b = new Blendshape { Index = renderer.sharedMesh!.GetBlendShapeIndex(name) };
            b.SetRenderer(renderer);
            return b;
        }

        /// <summary>
        /// Sits on the world object rather than on a character, and passes the engine's Start on to
        /// the rig, which is not a component itself.
        /// </summary>
        private sealed class Starter : MonoBehaviour
        {
            public VirtualPatientRig? Rig;
            protected override void Start() => Rig?.Begin();
        }

        /// <summary>
        /// Set before any work in Begin, so the Starter's call has no effect when a scene has
        /// already begun the rig.
        /// </summary>
        private bool _begun;

        /// <summary>
        /// Once the scene runs: rest poses as the lowest layer, the idle body, the medic's idle, the "VC Side" layout.
        /// Scenes that set the rig up in their own start call this first; later calls do nothing.
        /// </summary>
        public void Begin()
        {
            if (_begun) return;
            _begun = true;
            Infant.GetComponent<CharacterAccessories>()?.DeactivateAll();
            foreach (var (players, rest) in new[] { (InfantPlayers, Library.infant.rest), (MedicPlayers, Library.medic.rest) })
            {
                // A character whose rest timeline was not loaded is skipped, and the other still
                // gets its pose.
                if (!players.TryGetValue(rest, out var d)) continue;
                d.Evaluate();
                d.Play();
            }
            // ShuffleCurrent returns the entry at the current position, which is the first listed
            // one in a new collection. A missing collection, an empty one or a null entry simply
            // plays nothing.
            InfantCollections.GetValueOrDefault("Idle_Body")?.ShuffleCurrent()?.Play();
            MedicCollections.GetValueOrDefault("Idle_Body")?.ShuffleCurrent()?.Play();
            // The name must match a layout in the library; otherwise Activate returns without
            // switching any camera on. The brain is applied afterwards because this call is what
            // enables the virtual camera.
            Layouts.Activate("VC Side");
            MainCamera.GetComponent<CameraBrain>()!.Apply();
        }

        private static SceneLayoutController BuildLayouts(RigLibrary library, Transform patient, Transform medic)
        {
            var holder = new GameObject("Layouts");
            // The holder stays inactive while the controller is filled. Enabling it runs setup
            // over the layouts, which needs the bones, guide names, guides and cameras to be in
            // place; enabled earlier, it would find an empty list.
            holder.SetActive(false);
            var controller = holder.AddComponent<SceneLayoutController>();
            // These are the characters' root transforms, so activating a layout moves each whole
            // character and not just a bone inside it.
            controller.patientRootBone = patient;
            controller.medicRootBone = medic;
            var guideMaterial = new Material("Guide") { color = Material.Rgb(0xFF00FF) };
            foreach (var l in library.layouts)
            {
                var model = new GameObject(l.name + " Layout", holder.transform);
                // Guides are named from the controller's own fields and placed directly under the
                // model, because setup finds them there by those names.
                var camGuide = new GameObject(controller.cameraGuideName, model.transform);
                var camPos = V(l.camera);
                camGuide.transform.position = camPos;
                // The camera looks along target minus position: from (0, 1, 2) towards (0, 1, 0)
                // the direction is (0, 0, -2).
                camGuide.transform.rotation = Camera.LookRotation(V(l.target) - camPos, Vector3.UnitY);
                var target = new GameObject(controller.cameraTargetGuideName, model.transform);
                target.transform.position = V(l.target);
                var pg = new GameObject(controller.patientGuideName, model.transform);
                pg.transform.position = V(l.patient);
                pg.transform.rotation = MathUtil.FromEulerDegrees(V(l.patientEuler));
                var mg = new GameObject(controller.medicGuideName, model.transform);
                mg.transform.position = V(l.medic);
                mg.transform.rotation = MathUtil.FromEulerDegrees(V(l.medicEuler));
                // A marker mesh as an authored layout model would carry; set-up hides it.
                var marker = model.AddComponent<MeshRenderer>();
                marker.mesh = MeshFactory.Box(new Vector3(0.02f));
                marker.material = guideMaterial;

                // The object's name becomes the layout's name during setup, so l.name is what
                // callers pass to Activate.
                var vcGo = new GameObject(l.name, holder.transform);
                var vc = vcGo.AddComponent<VirtualCamera>();
                vc.FieldOfView = l.fov;
                controller._layouts.Add(new SceneLayout { VirtualCamera = vc, LayoutFBX = model });
            }
            // Triggers the controller's OnEnable, which sets up the layouts and leaves their
            // cameras off until Begin activates one.
            holder.SetActive(true);
            return controller;
        }

        /// <summary>
        /// Reads up to three numbers, fills missing ones with 0 and ignores extras: [1, 2] becomes
        /// (1, 2, 0). The array itself must not be null.
        /// </summary>
        private static Vector3 V(float[] a) => new(a.Length > 0 ? a[0] : 0, a.Length > 1 ? a[1] : 0, a.Length > 2 ? a[2] : 0);
    }

    /// <summary>Repaints the head texture whenever the body's skin texture is swapped, so face and body match.</summary>
    public sealed class FaceTextureUpdater : MonoBehaviour
    {
        private Material? _skin, _head;
        /// <summary>
        /// The skin texture the head was last painted from, compared by reference in LateUpdate so
        /// that the repaint is done only after a swap and not each frame.
        /// </summary>
        private Texture2D? _painted;

        public void Setup(Material skin, Material head)
        {
            _skin = skin;
            _head = head;
            Refresh();
        }

        protected override void LateUpdate()
        {
            if (_skin is not null && !ReferenceEquals(_skin.mainTexture, _painted)) Refresh();
        }

        private void Refresh()
        {
            if (_skin is null || _head is null) return;
            // Recorded even when null, so LateUpdate sees no difference until the texture is
            // swapped again.
            _painted = _skin.mainTexture;
            // Used as it stands when the skin has no texture; otherwise it is replaced by the
            // sampled tone below.
            var tone = new SKColor(0xEB, 0xC1, 0xA3);
            if (_painted is not null)
            {
                using var bmp = SKBitmap.FromImage(_painted.Image);
                // A single pixel at the centre of the skin texture stands for the whole body, so a
                // texture with a mark there would tint the face.
                tone = bmp.GetPixel(bmp.Width / 2, bmp.Height / 2);
                var c = _skin.color;
                // Multiplies by the material's colour so the head matches the tinted skin: red 200
                // with a factor of 0.5 gives 100. The cast drops fractions, and factors from 0 to
                // 1 keep the result within a byte.
                tone = new SKColor((byte)(tone.Red * c.X), (byte)(tone.Green * c.Y), (byte)(tone.Blue * c.Z));
            }
            _head.mainTexture = FaceTexture.Paint(tone);
        }
    }
}
