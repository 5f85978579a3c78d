using System.Numerics;
using _Halden_.Entities;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.Flashcards
{
    /// <summary>
    /// A question's pictures: one large picture that zooms and pans, and a row of thumbnails that choose it. Two
    /// fingers pinch and pan; on the desktop the mouse wheel zooms about the pointer and a mouse drag pans.
    /// </summary>
    public class FlashcardPicker : MonoBehaviour
    {
        public const string PictureFolder = "Sprites/";

        /// <summary>How much one notch of the mouse wheel zooms, and the zoom range the wheel keeps to.</summary>
        public const float WheelZoomStep = 1.25f;
        public const float WheelMinScale = 1f;
        public const float WheelMaxScale = 8f;

        /// <summary>The document of the panel the picker belongs to; when unset, the one on the same object.</summary>
        public UIDocument? view;

        public string thumbnailClass = "thumbnail";
        public string selectedClass = "picker-option--selected";
        public string imageContainerName = "PictureFrame";
        public string thumbnailContainerName = "Thumbnails";

        private VisualElement? _imageContainer;
        private VisualElement? _thumbnailContainer;
        private Image? _image;
        private readonly List<Button> _thumbnails = new();
        private readonly List<Sprite?> _pictures = new();
        private Button? _selected;
        private readonly Dictionary<int, Vector3> _pointers = new();

        protected override void OnEnable()
        {
            view ??= GetComponent<UIDocument>();
            if (view is null)
            {
                Debug.LogError("FlashcardPicker on '" + gameObject.name + "' has no UI document");
                return;
            }
            var root = view.rootVisualElement;
            _imageContainer = root.Q(imageContainerName);
            _thumbnailContainer = root.Q(thumbnailContainerName);
            if (_imageContainer is null || _thumbnailContainer is null)
            {
                Debug.LogError("FlashcardPicker: the template has no '" + imageContainerName + "' or '" + thumbnailContainerName + "'");
                return;
            }
            _image = _imageContainer.Q<Image>();
            _imageContainer.RegisterCallback<PointerDownEvent>(HandlePointerDown);
            _imageContainer.RegisterCallback<PointerUpEvent>(HandlePointerUp);
            _imageContainer.RegisterCallback<PointerMoveEvent>(HandlePointerMove);
            _imageContainer.RegisterCallback<WheelEvent>(HandleWheel);
        }

        protected override void OnDisable()
        {
            if (_imageContainer is null) return;
            Options = Array.Empty<Sprite?>();
            _imageContainer.UnregisterCallback<PointerDownEvent>(HandlePointerDown);
            _imageContainer.UnregisterCallback<PointerUpEvent>(HandlePointerUp);
            _imageContainer.UnregisterCallback<PointerMoveEvent>(HandlePointerMove);
            _imageContainer.UnregisterCallback<WheelEvent>(HandleWheel);
            _pointers.Clear();
            _imageContainer = null;
        }

        /// <summary>
        /// The pictures of a question: each entry names a packaged picture by its file name (folder and extension
        /// are dropped). An entry without a picture stays in the list as none, so its thumbnail stays empty.
        /// </summary>
        public static List<Sprite?> PicturesOf(Question question) =>
            question.Images.Select(entry => Resources.Load<Sprite>(PictureFolder + Path.GetFileNameWithoutExtension(entry.Trim()))).ToList();

        /// <summary>The thumbnails' pictures; writing rebuilds the thumbnails and shows the first picture.</summary>
        public IReadOnlyList<Sprite?> Options
        {
            get => _pictures.ToList();
            set
            {
                _thumbnailContainer?.Clear();
                _thumbnails.Clear();
                _pictures.Clear();
                _selected = null;
                for (var i = 0; i < value.Count; i++)
                {
                    var index = i;
                    var picture = value[i];
                    var thumbnail = new Button { text = "" };
                    thumbnail.AddToClassList(thumbnailClass);
                    // A button does not lay out children, so the picture is its background.
                    if (picture is not null) thumbnail.style.backgroundImage = picture;
                    thumbnail.clicked += () => Show(index);
                    _thumbnails.Add(thumbnail);
                    _pictures.Add(picture);
                    _thumbnailContainer?.Add(thumbnail);
                }
                if (_thumbnails.Count > 0) Show(0);
                else Sprite = null;
            }
        }

        /// <summary>The large picture; a new one starts unzoomed and centred.</summary>
        public Sprite? Sprite
        {
            get => _image?.sprite;
            set
            {
                if (_image is null) return;
                _image.sprite = value;
                _image.transform.position = Vector3.Zero;
                _image.transform.scale = Vector3.One;
            }
        }

        /// <summary>The large image element (its transform holds the zoom and pan).</summary>
        public Image? LargeImage => _image;

        public VisualElement? ImageContainer => _imageContainer;

        public int SelectedIndex => _selected is null ? -1 : _thumbnails.IndexOf(_selected);

        public void Show(int index)
        {
            _selected?.RemoveFromClassList(selectedClass);
            _selected = _thumbnails[index];
            _selected.AddToClassList(selectedClass);
            Sprite = _pictures[index];
        }

        private static Vector3 Flat(Vector2 v) => new(v.X, v.Y, 0);

        private void HandlePointerDown(PointerDownEvent evt)
        {
            if (_imageContainer is null) return;
            _pointers[evt.pointerId] = Flat(_imageContainer.WorldToLocal(evt.position));
            _imageContainer.CapturePointer(evt.pointerId);
        }

        private void HandlePointerUp(PointerUpEvent evt)
        {
            _pointers.Remove(evt.pointerId);
            _imageContainer?.ReleasePointer(evt.pointerId);
        }

        private void HandlePointerMove(PointerMoveEvent evt)
        {
            if (_imageContainer is null || _image is null) return;
            // Only pointers pressed on the picture count; a mouse merely passing over it is not a finger.
            if (!_pointers.ContainsKey(evt.pointerId)) return;
            var now = Flat(_imageContainer.WorldToLocal(evt.position));
            _pointers[evt.pointerId] = now;
            var delta = Flat(evt.deltaPosition);

            if (_pointers.Count == 2)
            {
                var other = _pointers.First(p => p.Key != evt.pointerId).Value;
                var (ratio, shift) = Pinch(now, delta, other, Centre(_image));
                _image.transform.scale *= ratio;
                _image.transform.position += shift;
            }
            else if (_pointers.Count == 1 && evt.pointerId == 0)
            {
                _image.transform.position += delta;
            }
        }

        private void HandleWheel(WheelEvent evt)
        {
            if (_imageContainer is null || _image is null || evt.delta.Y == 0) return;
            var scale = _image.transform.scale.X;
            var wanted = Math.Clamp(scale * MathF.Pow(WheelZoomStep, -evt.delta.Y), WheelMinScale, WheelMaxScale);
            if (wanted == WheelMinScale)
            {
                // Back at the whole picture: undo any pan as well, so nothing is left off-centre.
                _image.transform.scale = Vector3.One;
                _image.transform.position = Vector3.Zero;
            }
            else if (scale > 0)
            {
                var ratio = wanted / scale;
                var pointer = Flat(_imageContainer.WorldToLocal(evt.mousePosition));
                _image.transform.scale *= ratio;
                _image.transform.position += ZoomAbout(pointer, Centre(_image), ratio);
            }
            evt.StopPropagation();
        }

        /// <summary>The centre of the picture's bounding box in its parent's space (scaling keeps the centre).</summary>
        private static Vector3 Centre(Image image)
        {
            var r = image.layout;
            var p = image.transform.position;
            return new Vector3(r.x + r.width / 2 + p.X, r.y + r.height / 2 + p.Y, 0);
        }

        /// <summary>
        /// One move of a two-finger pinch: <paramref name="now"/> is the moving finger, <paramref name="delta"/> its
        /// movement, <paramref name="other"/> the resting finger and <paramref name="centre"/> the picture's centre.
        /// Gives the factor for the scale and the shift for the position that keep the picture point under the
        /// fingers' previous midpoint under their new midpoint. Fingers that started at one spot give no zoom.
        /// </summary>
        public static (float Ratio, Vector3 Shift) Pinch(Vector3 now, Vector3 delta, Vector3 other, Vector3 centre)
        {
            var before = now - delta;
            var previousDistance = Vector3.Distance(before, other);
            var ratio = previousDistance > 0 ? Vector3.Distance(now, other) / previousDistance : 1f;
            var previousMid = (before + other) / 2;
            var mid = (now + other) / 2;
            return (ratio, mid - previousMid + ZoomAbout(previousMid, centre, ratio));
        }

        /// <summary>The shift that keeps <paramref name="fixedPoint"/> in place while the picture scales by the ratio.</summary>
        public static Vector3 ZoomAbout(Vector3 fixedPoint, Vector3 centre, float ratio) => (centre - fixedPoint) * (ratio - 1);
    }
}
