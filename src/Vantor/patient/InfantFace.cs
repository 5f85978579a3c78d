using System.Numerics;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Halden
{
    /// <summary>Pupil sizes the scenario's pupil probes show.</summary>
    public enum PupilSize { Normal = 0, Dilated = 1, Pinpoint = 2 }

    /// <summary>
    /// The infant's eyes and head as the behaviour and the scenario drive them: pupil size per eye and how it reacts
    /// to light, gaze that follows a point or an object (turned down for "sunsetting" eyes), the fontanelle (bulging
    /// or sunken), a scalp swelling with the bruise over it, and the face's flush while it cries (read from the "Cry"
    /// shape). Flush and bruise are painted into the head's skin texture.
    /// </summary>
    public sealed class InfantFace : MonoBehaviour
    {
        /// <summary>How far the eyes turn from straight ahead, in degrees.</summary>
        public const float MaxYaw = 30f, MaxPitch = 22f;
        /// <summary>How far the eyes turn down to follow a point below their line, in degrees.</summary>
        public const float MaxLookDown = 8f;

        private InfantModel.Parts? _parts;
        private Transform? _eyeL, _eyeR;
        private Vector3? _gazePoint;
        private Transform? _gazeTarget;
        private readonly Dictionary<int, Texture2D> _eyeTextures = new();
        private readonly Dictionary<(Texture2D, int, int), Texture2D> _painted = new(new KeyComparer());
        private Texture2D? _base;
        private SKColor _tone;
        private int _flushLevel;
        private int _bruiseLevel;
        private int _cryIndex = -1;
        private (Vector2 Centre, Vector2 Radius)? _bruiseArea;
        private int _shownLeftKey, _shownRightKey;

        /// <summary>Steps in which the bruise is painted (its weight is rounded to the nearest).</summary>
        public const int BruiseSteps = 4;

        /// <summary>The pupils' size at rest (out of the light), in millimetres.</summary>
        public float PupilLeftMm { get; private set; } = FaceTexture.PupilNormal;
        public float PupilRightMm { get; private set; } = FaceTexture.PupilNormal;
        /// <summary>The pupils' size as painted now: smaller than at rest while a light shines into a reacting eye.</summary>
        public float ShownLeftMm { get; private set; } = FaceTexture.PupilNormal;
        public float ShownRightMm { get; private set; } = FaceTexture.PupilNormal;
        /// <summary>How each pupil reacts to light: 1 brisk, less sluggish, 0 fixed.</summary>
        public float ReactionLeft { get; private set; } = 1f;
        public float ReactionRight { get; private set; } = 1f;
        /// <summary>Whether a light shines into the eyes.</summary>
        public bool LightOn { get; private set; }
        /// <summary>0..100, the bruise over the scalp swelling.</summary>
        public float Bruise { get; private set; }
        /// <summary>Degrees the eyes turn down from where they look (the "sunsetting" gaze of raised intracranial pressure).</summary>
        public float GazeDownDegrees
        {
            get => _gazeDown;
            set
            {
                _gazeDown = Math.Clamp(value, 0f, MaxPitch);
                AimEyes();
            }
        }
        private float _gazeDown;
        /// <summary>-100 (sunken) .. 0 (flat) .. 100 (bulging).</summary>
        public float Fontanelle { get; private set; }
        public float ScalpSwelling { get; private set; }
        /// <summary>0..1, how flushed the face is painted now.</summary>
        public float Flush => _flushLevel / 3f;

        internal void Setup(InfantModel.Parts parts)
        {
            _parts = parts;
            _eyeL = parts.EyeLeft?.transform.parent;
            _eyeR = parts.EyeRight?.transform.parent;
            _cryIndex = parts.Head.sharedMesh?.GetBlendShapeIndex("Cry") ?? -1;
        }

        public static float Diameter(PupilSize size) => size switch
        {
            PupilSize.Dilated => FaceTexture.PupilDilated,
            PupilSize.Pinpoint => FaceTexture.PupilPinpoint,
            _ => FaceTexture.PupilNormal,
        };

        /// <summary>Sets both pupils: equal, unequal (one dilated), dilated or pinpoint.</summary>
        public void SetPupils(PupilSize left, PupilSize right) => SetPupilDiameters(Diameter(left), Diameter(right));

        /// <summary>Sets each pupil's diameter at rest in millimetres (kept between 0.6 and 9); the eyes show it at once.</summary>
        public void SetPupilDiameters(float leftMm, float rightMm)
        {
            PupilLeftMm = Math.Clamp(leftMm, 0.6f, 9f);
            PupilRightMm = Math.Clamp(rightMm, 0.6f, 9f);
            ShownLeftMm = LightTarget(PupilLeftMm, ReactionLeft);
            ShownRightMm = LightTarget(PupilRightMm, ReactionRight);
            PaintPupils(force: true);
        }

        /// <summary>How each pupil reacts to light, 0 (fixed) to 1 (brisk).</summary>
        public void SetPupilReactions(float left, float right)
        {
            ReactionLeft = Math.Clamp(left, 0f, 1f);
            ReactionRight = Math.Clamp(right, 0f, 1f);
        }

        /// <summary>
        /// A light shines into the eyes, or goes: a reacting pupil narrows by up to a third of its size at rest, briskly or slowly as it reacts, and widens again in the dark; a fixed pupil stays as it is.
        /// </summary>
        public void SetLight(bool on) => LightOn = on;

        /// <summary>The fraction by which a brisk pupil narrows in the light.</summary>
        public const float LightConstriction = 0.3f;

        private float LightTarget(float rest, float reaction) => LightOn ? rest * (1 - LightConstriction * reaction) : rest;

        private void UpdatePupils(float dt)
        {
            static float Towards(float shown, float target, float speed, float dt) =>
                shown < target ? MathF.Min(target, shown + speed * dt) : MathF.Max(target, shown - speed * dt);
            // A brisk pupil narrows in about a third of a second; a sluggish one takes seconds; a fixed one never moves.
            ShownLeftMm = ReactionLeft <= 0 ? PupilLeftMm : Towards(ShownLeftMm, LightTarget(PupilLeftMm, ReactionLeft), 6f * ReactionLeft * ReactionLeft, dt);
            ShownRightMm = ReactionRight <= 0 ? PupilRightMm : Towards(ShownRightMm, LightTarget(PupilRightMm, ReactionRight), 6f * ReactionRight * ReactionRight, dt);
            PaintPupils(force: false);
        }

        private void PaintPupils(bool force)
        {
            int l = Key(ShownLeftMm), r = Key(ShownRightMm);
            if (!force && l == _shownLeftKey && r == _shownRightKey) return;
            _shownLeftKey = l;
            _shownRightKey = r;
            if (_parts?.EyeLeft?.material is { } lm) lm.mainTexture = EyeTexture(ShownLeftMm);
            if (_parts?.EyeRight?.material is { } rm) rm.mainTexture = EyeTexture(ShownRightMm);
        }

        private static int Key(float mm) => (int)MathF.Round(mm * 10);

        private Texture2D EyeTexture(float mm)
        {
            var key = Key(mm);
            if (!_eyeTextures.TryGetValue(key, out var t)) _eyeTextures[key] = t = FaceTexture.PaintEye(key / 10f);
            return t;
        }

        /// <summary>The eyes turn towards a point in the world (the medic's hand, a light); null looks straight ahead.</summary>
        public void LookAt(Vector3? worldPoint)
        {
            _gazeTarget = null;
            _gazePoint = worldPoint;
            AimEyes();
        }

        /// <summary>The eyes follow an object every frame until <see cref="LookAt(Vector3?)"/> or another target.</summary>
        public void Follow(Transform? target)
        {
            _gazeTarget = target;
            _gazePoint = null;
            AimEyes();
        }

        /// <summary>The fontanelle from -100 (sunken) through 0 (flat) to 100 (bulging).</summary>
        public void SetFontanelle(float value)
        {
            Fontanelle = Math.Clamp(value, -100f, 100f);
            var head = _parts?.Head;
            head?.SetBlendShapeWeight("FontanelleBulge", MathF.Max(0, Fontanelle));
            head?.SetBlendShapeWeight("FontanelleSunken", MathF.Max(0, -Fontanelle));
        }

        /// <summary>A boggy swelling over the right parietal bone, 0..100.</summary>
        public void SetScalpSwelling(float value)
        {
            ScalpSwelling = Math.Clamp(value, 0f, 100f);
            _parts?.Head.SetBlendShapeWeight("ScalpSwelling", ScalpSwelling);
        }

        /// <summary>
        /// A bruise over the scalp swelling, 0..100: a blue-purple patch painted into the skin where the swelling
        /// rises, so the swelling reads as a bruised one from a distance. Painted in <see cref="BruiseSteps"/> steps.
        /// </summary>
        public void SetBruise(float value)
        {
            Bruise = Math.Clamp(value, 0f, 100f);
            UpdateSkin();
        }

        /// <summary>The bruise's centre and radii in texture space (0..1), from the vertices the swelling shape moves.</summary>
        public (Vector2 Centre, Vector2 Radius)? BruiseArea => _bruiseArea ??= FindBruiseArea();

        protected override void LateUpdate()
        {
            if (_gazeTarget is not null) AimEyes();
            UpdatePupils(Time.deltaTime);
            UpdateSkin();
        }

        private void AimEyes()
        {
            foreach (var eye in new[] { _eyeL, _eyeR })
            {
                if (eye is null) continue;
                var point = _gazeTarget?.position ?? _gazePoint;
                if (point is null || eye.parent is null) { eye.localRotation = MathUtil.FromEulerDegrees(new Vector3(_gazeDown, 0, 0)); continue; }
                var local = eye.parent.InverseTransformPoint(point.Value) - eye.localPosition;
                if (local.LengthSquared() < 1e-8f) continue;
                var yaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg, -MaxYaw, MaxYaw);
                // Looking down the pupil soon slips under the lower lid of an infant's narrow eye: followed points turn the
                // eyes down only a little; the sunsetting gaze comes on top of that.
                var pitch = Math.Clamp(-MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * MathUtil.Rad2Deg, -MaxPitch, MaxLookDown);
                pitch = Math.Clamp(pitch + _gazeDown, -MaxPitch, MaxPitch);
                eye.localRotation = MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, 0));
            }
        }

        private void UpdateSkin()
        {
            var parts = _parts;
            if (parts is null) return;
            var head = parts.HeadMaterial;
            var current = head.mainTexture;
            if (current is null) return;
            // A texture the rig did not paint here is a new skin tone: it becomes the plain base.
            if (!ReferenceEquals(current, _base) && !_painted.ContainsValue(current))
            {
                _base = current;
                _tone = ToneOf(current);
                _flushLevel = 0;
                _bruiseLevel = 0;
            }
            if (_base is null) return;
            var cry = _cryIndex >= 0 ? parts.Head.GetBlendShapeWeight(_cryIndex) : 0f;
            var flush = cry >= 75 ? 3 : cry >= 45 ? 2 : cry >= 15 ? 1 : 0;
            var bruise = (int)MathF.Round(Bruise / 100f * BruiseSteps);
            if (flush == _flushLevel && bruise == _bruiseLevel && ReferenceEquals(current, Painted(_base, flush, bruise, paint: false) ?? _base)) return;
            _flushLevel = flush;
            _bruiseLevel = bruise;
            head.mainTexture = Painted(_base, flush, bruise, paint: true) ?? _base;
        }

        /// <summary>The base with the flush and the bruise painted in (the base itself for neither).</summary>
        private Texture2D? Painted(Texture2D basis, int flush, int bruise, bool paint)
        {
            if (flush == 0 && bruise == 0) return basis;
            if (_painted.TryGetValue((basis, flush, bruise), out var t)) return t;
            if (!paint) return null;
            if (bruise == 0)
                t = FaceTexture.Paint(_tone, flush / 3f);
            else
            {
                var flushed = flush == 0 ? basis : Painted(basis, flush, 0, paint: true) ?? basis;
                using var bmp = SKBitmap.FromImage(flushed.Image);
                if (BruiseArea is { } area) PaintBruise(bmp, area.Centre, area.Radius, bruise / (float)BruiseSteps);
                t = Texture2D.FromBitmap(bmp);
            }
            _painted[(basis, flush, bruise)] = t;
            return t;
        }

        /// <summary>
        /// A fresh bruise: dark blue-purple at the heart of the swelling, reddish purple around it, fading into the
        /// skin at its edge.
        /// </summary>
        public static void PaintBruise(SKBitmap bmp, Vector2 centre, Vector2 radius, float strength)
        {
            using var canvas = new SKCanvas(bmp);
            using var p = new SKPaint { IsAntialias = true };
            var c = new SKPoint(centre.X * bmp.Width, centre.Y * bmp.Height);
            var rx = MathF.Max(2, radius.X * bmp.Width * 1.15f);
            var ry = MathF.Max(2, radius.Y * bmp.Height * 1.15f);
            byte A(float a) => (byte)Math.Clamp(a * strength * 255, 0, 255);
            canvas.Save();
            canvas.Translate(c.X, c.Y);
            canvas.Scale(1, ry / rx);
            using (var sh = SKShader.CreateRadialGradient(SKPoint.Empty, rx,
                       new[] { new SKColor(70, 38, 88, A(0.92f)), new SKColor(96, 46, 96, A(0.85f)), new SKColor(134, 60, 96, A(0.6f)), new SKColor(150, 78, 96, 0) },
                       new[] { 0f, 0.5f, 0.8f, 1f }, SKShaderTileMode.Clamp))
            {
                p.Shader = sh;
                canvas.DrawCircle(SKPoint.Empty, rx, p);
                p.Shader = null;
            }
            canvas.Restore();
        }

        private (Vector2, Vector2)? FindBruiseArea()
        {
            var mesh = _parts?.Head.sharedMesh;
            if (mesh is null) return null;
            var index = mesh.GetBlendShapeIndex("ScalpSwelling");
            if (index < 0 || mesh.uv.Length != mesh.vertexCount) return null;
            var frames = mesh.GetBlendShapeFrames(index);
            if (frames.Count == 0) return null;
            var deltas = frames[^1].Deltas;
            var max = 0f;
            foreach (var d in deltas) max = MathF.Max(max, d.Length());
            if (max <= 0) return null;
            // The swelling's extent on the skin: where it rises by more than a tenth of its height, weighted by the rise.
            double sw = 0, su = 0, sv = 0;
            for (var i = 0; i < deltas.Length; i++)
            {
                var w = deltas[i].Length() / max;
                if (w < 0.1f) continue;
                sw += w;
                su += w * mesh.uv[i].X;
                sv += w * mesh.uv[i].Y;
            }
            if (sw <= 0) return null;
            var centre = new Vector2((float)(su / sw), (float)(sv / sw));
            float ru = 0, rv = 0;
            for (var i = 0; i < deltas.Length; i++)
            {
                if (deltas[i].Length() / max < 0.1f) continue;
                ru = MathF.Max(ru, MathF.Abs(mesh.uv[i].X - centre.X));
                rv = MathF.Max(rv, MathF.Abs(mesh.uv[i].Y - centre.Y));
            }
            return (centre, new Vector2(ru, rv));
        }

        private static SKColor ToneOf(Texture2D texture)
        {
            using var bmp = SKBitmap.FromImage(texture.Image);
            // The bottom rows of the map are plain body skin.
            return bmp.GetPixel(bmp.Width / 2, bmp.Height - 2);
        }

        private sealed class KeyComparer : IEqualityComparer<(Texture2D, int, int)>
        {
            public bool Equals((Texture2D, int, int) a, (Texture2D, int, int) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2 && a.Item3 == b.Item3;
            public int GetHashCode((Texture2D, int, int) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2, k.Item3);
        }
    }
}
