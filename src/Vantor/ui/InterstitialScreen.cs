using System.Collections;
using _Halden_.Scripts;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// A generic screen made on demand that shows one message (and optionally a picture) over everything until
    /// the learner presses its action button. It hosts itself as its component.
    /// </summary>
    public class InterstitialScreen : GenericScreen, IGenericComponent
    {
        public const string TemplateName = "InterstitialScreen";
        public const string DefaultActionText = "CONTINUE";

        public const string PictureLeftClass = "interstitial--picture-left";
        public const string PictureRightClass = "interstitial--picture-right";

        /// <summary>The body: a label "Content" and an image "Image".</summary>
        public VisualTreeAsset? template;

        public string actionText = DefaultActionText;

        private Label _label = null!;
        private Image _image = null!;
        private bool _dismissed;

        /// <summary>Raised after the screen has been scheduled for removal.</summary>
        public event Action? Dismissed;

        public VisualElement Body { get; set; } = null!;

        /// <summary>Opens a new interstitial over everything showing <paramref name="text"/>.</summary>
        public static InterstitialScreen ShowInterstitial(string text)
        {
            var screen = UiObjectTemplates.Instantiate<InterstitialScreen>(TemplateName);
            screen._label.text = text;
            return screen;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            ActionText = actionText;
            CloseButton.clicked += Exit;
            Body = template?.Instantiate() ?? throw new InvalidOperationException("InterstitialScreen: no body template is set");
            _label = Body.Require<Label>("Content", this);
            _image = Body.Require<Image>("Image", this);
            ActiveComponent = this;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (CloseButton is not null) CloseButton.clicked -= Exit;
        }

        public string Text { set => _label.text = value; }

        /// <summary>Lays the picture out on the given side at a quarter of the body's width, keeping its aspect.</summary>
        public ImagePlacement Image
        {
            set
            {
                switch (value.side)
                {
                    case PlacementSide.Right: _image.style.right = 0; break;
                    case PlacementSide.Left: _image.style.left = 0; break;
                    default: throw new ArgumentOutOfRangeException("side", "Unknown side");
                }
                // The picture is laid out over the body; the text makes room for it on that side.
                Body.EnableInClassList(PictureLeftClass, value.side == PlacementSide.Left);
                Body.EnableInClassList(PictureRightClass, value.side == PlacementSide.Right);
                if (value.sprite is not { } sprite) return;
                StartCoroutine(ShowPicture(sprite, sprite.width, sprite.height));
            }
        }

        /// <summary>Writes <see cref="Image"/> when a placement is given; otherwise the template's picture area stays.</summary>
        public ImagePlacement? MaybeImage
        {
            set
            {
                if (value is { } placement) Image = placement;
            }
        }

        // The body's width is known only once layout has run, as a rule one frame after the screen was built. A
        // screen built after that frame's layout (from a scene-load callback, an end-of-frame routine, or between
        // frames) is laid out a frame later, so the picture waits, briefly, until the body has a width.
        private IEnumerator ShowPicture(Sprite sprite, float w, float h)
        {
            yield return null;
            for (var i = 0; i < MaxLayoutWaitFrames && !(ParentWidth() > 0); i++) yield return null;
            _image.sprite = sprite;
            if (w > 0) _image.style.height = ParentWidth() * 0.25f * h / w;
        }

        private const int MaxLayoutWaitFrames = 5;

        private float ParentWidth() => _image.parent?.layout.width ?? 0f;

        public void HandleActionTaken() => Dismiss();

        /// <summary>Removes the screen at the end of the frame and tells <see cref="Dismissed"/> once.</summary>
        public void Dismiss()
        {
            // A second press before the end of the frame must not advance the caller's flow twice.
            if (_dismissed) return;
            _dismissed = true;
            Destroy(gameObject);
            Dismissed?.Invoke();
        }
    }
}
