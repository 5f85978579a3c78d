using System.Numerics;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Halden
{
    /// <summary>Pupil sizes the scenario's pupil probes show.</summary>
    public enum PupilSize { Normal = 0, Dilated = 1, Pinpoint = 2 }

    /// <summary>
    /// The infant's eyes and head as the behaviour and the scenario drive them: pupil size per eye, gaze that
    /// follows a point or an object, the fontanelle (bulging or sunken) and a scalp swelling, and the face's flush
    /// while it cries (read from the "Cry" shape and painted into the skin texture).
    /// </summary>
    public sealed class InfantFace : MonoBehaviour
    {
        /// <summary>How far the eyes turn from straight ahead, in degrees.</summary>
        public const float MaxYaw = 30f, MaxPitch = 22f;

        private InfantModel.Parts? _parts;
        private Transform? _eyeL, _eyeR;
        private Vector3? _gazePoint;
        private Transform? _gazeTarget;
        private readonly Dictionary<int, Texture2D> _eyeTextures = new();
        private readonly Dictionary<(Texture2D, int), Texture2D> _flushed = new(new KeyComparer());
        private Texture2D? _base;
        private SKColor _tone;
        private int _flushLevel;
        private int _cryIndex = -1;

        public float PupilLeftMm { get; private set; } = FaceTexture.PupilNormal;
        public float PupilRightMm { get; private set; } = FaceTexture.PupilNormal;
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

        /// <summary>Sets each pupil's diameter in millimetres (kept between 0.6 and 9).</summary>
        public void SetPupilDiameters(float leftMm, float rightMm)
        {
            PupilLeftMm = Math.Clamp(leftMm, 0.6f, 9f);
            PupilRightMm = Math.Clamp(rightMm, 0.6f, 9f);
            if (_parts?.EyeLeft?.material is { } l) l.mainTexture = EyeTexture(PupilLeftMm);
            if (_parts?.EyeRight?.material is { } r) r.mainTexture = EyeTexture(PupilRightMm);
        }

        private Texture2D EyeTexture(float mm)
        {
            var key = (int)MathF.Round(mm * 10);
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

        protected override void LateUpdate()
        {
            if (_gazeTarget is not null) AimEyes();
            UpdateFlush();
        }

        private void AimEyes()
        {
            foreach (var eye in new[] { _eyeL, _eyeR })
            {
                if (eye is null) continue;
                var point = _gazeTarget?.position ?? _gazePoint;
                if (point is null || eye.parent is null) { eye.localRotation = Quaternion.Identity; continue; }
                var local = eye.parent.InverseTransformPoint(point.Value) - eye.localPosition;
                if (local.LengthSquared() < 1e-8f) continue;
                var yaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg, -MaxYaw, MaxYaw);
                var pitch = Math.Clamp(-MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * MathUtil.Rad2Deg, -MaxPitch, MaxPitch);
                eye.localRotation = MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, 0));
            }
        }

        private void UpdateFlush()
        {
            var parts = _parts;
            if (parts is null) return;
            var head = parts.HeadMaterial;
            var current = head.mainTexture;
            if (current is null) return;
            // A texture the rig did not paint here is a new skin tone: it becomes the unflushed base.
            if (!ReferenceEquals(current, _base) && !_flushed.ContainsValue(current))
            {
                _base = current;
                _tone = ToneOf(current);
                _flushLevel = 0;
            }
            if (_base is null) return;
            var cry = _cryIndex >= 0 ? parts.Head.GetBlendShapeWeight(_cryIndex) : 0f;
            var level = cry >= 75 ? 3 : cry >= 45 ? 2 : cry >= 15 ? 1 : 0;
            if (level == _flushLevel) return;
            _flushLevel = level;
            if (level == 0) { head.mainTexture = _base; return; }
            if (!_flushed.TryGetValue((_base, level), out var t)) _flushed[(_base, level)] = t = FaceTexture.Paint(_tone, level / 3f);
            head.mainTexture = t;
        }

        private static SKColor ToneOf(Texture2D texture)
        {
            using var bmp = SKBitmap.FromImage(texture.Image);
            // The bottom rows of the map are plain body skin.
            return bmp.GetPixel(bmp.Width / 2, bmp.Height - 2);
        }

        private sealed class KeyComparer : IEqualityComparer<(Texture2D, int)>
        {
            public bool Equals((Texture2D, int) a, (Texture2D, int) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
            public int GetHashCode((Texture2D, int) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2);
        }
    }
}
