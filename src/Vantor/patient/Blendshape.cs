/*
 * Keeps blend shape weights in step with a skinned mesh renderer. Each shape caches the weight
 * last set, and callers step from that cache rather than from the renderer. SetWeight is the path
 * by which derived and eyelid code change a weight, so its clamp covers restoring and lid movement
 * too. The index has to be set before SetRenderer, which uses it to read the name and starting
 * weight.
 */
using System.Collections;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Halden
{
    /// <summary>One blend shape of a skinned mesh, its weight kept within 0..100.</summary>
    [Serializable]
    public class Blendshape
    {
        public SkinnedMeshRenderer? _renderer;
        public int _index;
        public float _weight;
        public string _name = "";

        public int Index { get => _index; set => _index = value; }
        public string Name => _name;
        public float Weight => _weight;
        public float RendererWeight => _renderer is null ? 0f : _renderer.GetBlendShapeWeight(_index);

        public void SetWeight(float weight)
        {
            // The clamp comes before both the cache and the renderer, so they receive the same
            // number: 130 becomes 100 and -5 becomes 0.
            weight = weight <= 0 ? 0 : weight > 100 ? 100 : weight;
            // Cached ahead of the renderer check, so Weight reports the new value even when the
            // renderer is missing.
            _weight = weight;
            if (_renderer is null)
            {
                Debug.LogWarningFormat("{0}.{1}: {2} - Renderer missing. Aborting!", "Halden.Blendshape", "SetWeight", weight);
                return;
            }
            _renderer.SetBlendShapeWeight(_index, weight);
        }

        public void SetRenderer(SkinnedMeshRenderer renderer)
        {
            _renderer = renderer;
            var mesh = renderer.sharedMesh;
            // With no mesh, or an index outside it, the renderer is still kept but name and weight
            // stay as they were.
            if (mesh is null || _index >= mesh.blendShapeCount || _index < 0) return;
            _name = mesh.GetBlendShapeName(_index);
            _weight = renderer.GetBlendShapeWeight(_index);
        }
    }

    /// <summary>A blend shape that can remember and restore a weight.</summary>
    [Serializable]
    public sealed class RestoreBlendshape : Blendshape
    {
        public float RestoreWeight;

        /// <summary>
        /// Reads the renderer rather than the cache, so a weight changed from outside is what gets
        /// remembered; without a renderer that is 0.
        /// </summary>
        public void Capture() => RestoreWeight = RendererWeight;
        public void Restore() => SetWeight(RestoreWeight);
    }

    /// <summary>One eyelid: its blend shape and the state it was last put in.</summary>
    [Serializable]
    public sealed class Eyelid
    {
        public Blendshape? _blendshape;
        public bool IsAnimating;
        public EyelidState State;

        private static readonly WaitForEndOfFrame EndOfFrame = new();

        public float Weight => _blendshape?.Weight ?? 0f;

        public void SetWeight(float weight) => _blendshape?.SetWeight(weight);

        public void OpenByAmount(float weight)
        {
            SetWeight(weight);
            State = EyelidState.Open;
        }

        public void CloseByAmount(float weight)
        {
            SetWeight(weight);
            State = EyelidState.Closed;
        }

        /// <summary>
        /// Lowers the weight by speed once per frame, so duration depends on the frame rate. From
        /// 10 with speed 4 and target 0 it goes 6, 2, 0, the last step clamped. Needs a positive
        /// speed and a target of at least 0 to finish.
        /// </summary>
        public IEnumerator Opening(float speed, float target)
        {
            IsAnimating = true;
            State = EyelidState.Opening;
            while (Weight > target)
            {
                SetWeight(Weight - speed);
                yield return EndOfFrame;
            }
            State = EyelidState.Open;
            IsAnimating = false;
        }

        public IEnumerator Closing(float speed, float target)
        {
            IsAnimating = true;
            State = EyelidState.Closing;
            while (Weight < target)
            {
                SetWeight(Weight + speed);
                yield return EndOfFrame;
            }
            State = EyelidState.Closed;
            IsAnimating = false;
        }
    }
}
