/*
 * Shows one sprite of a list and lets two arrow buttons step through it. Setting Sprites shows the
 * first one, and the arrows go through ShowImage, which changes index, picture and arrow states
 * together.
 */
using _Halden_.KnowledgeTest.UI;
using _Halden_.UI;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.SituationJudgementTest.UI
{
    /// <summary>A picture viewer: one picture at a time, stepped through with the arrows.</summary>
    public class ImagesComponent : IGenericComponent
    {
        private readonly Image _image;
        private readonly Button _left;
        private readonly Button _right;
        private IReadOnlyList<Sprite> _sprites = Array.Empty<Sprite>();
        private int _index;

        public ImagesComponent(VisualElement body)
        {
            Body = body.Fill();
            _image = body.Require<Image>("Image", this);
            _left = body.Require<Button>("Left", this);
            _right = body.Require<Button>("Right", this);
            _left.SetEnabled(false);
            _right.SetEnabled(false);
            // The lambdas read _index at the time of the click, so each step starts from the
            // picture then shown.
            _left.clicked += () => ShowImage(_index - 1);
            _right.clicked += () => ShowImage(_index + 1);
        }

        public VisualElement Body { get; }

        /// <summary>The position of the picture shown.</summary>
        public int Index => _index;

        public IReadOnlyList<Sprite> Sprites
        {
            set
            {
                _sprites = value;
                // With an empty list the picture, the index and the arrows stay as they were.
                if (value.Count > 0) ShowImage(0);
            }
        }

        public void ShowImage(int k)
        {
            if (k < 0 || k >= _sprites.Count) return;
            _index = k;
            _image.sprite = _sprites[k];
            // With three sprites, k = 0 enables only the right arrow, k = 1 both and k = 2 only
            // the left.
            _left.SetEnabled(k > 0);
            _right.SetEnabled(k + 1 < _sprites.Count);
        }

        public void HandleActionTaken() { }
    }
}
