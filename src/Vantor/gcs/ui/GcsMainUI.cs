/*
 * Draws the patient station's controls and keeps score badges beside moving points of the 3D
 * scene. OnEnable looks up the elements and turns button clicks into events for the owner;
 * OnDisable undoes this. RevealComponents builds one badge per anchor, and LateUpdate then moves
 * the badges each frame. Positions come from the anchors as recorded in OnDrawn, the camera's draw
 * callback that Watch attaches, so badge and picture agree. The two active flags may be set at any
 * time, since they are stored and applied again on enable.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;

namespace _Halden_.UI.SkillStation_GCS
{
    /// <summary>
    /// The station's panel over the 3D scene: the five stimulus buttons, the button that opens the severity
    /// prompt, the exit, a notification line, and the component badges that float over the patient after a
    /// practice answer.
    /// </summary>
    public sealed class GcsMainUI : TopLevelUI
    {
        public const string ComponentClass = "gcs-component";
        public const string HiddenClass = "hidden";

        /// <summary>
        /// The three tables are indexed by score minus one, so their order is the scoring order,
        /// lowest first, and their lengths set the highest known score: 4 for eyes, 6 for motor, 5
        /// for verbal.
        /// </summary>
        private static readonly string[] EyeDescriptions = { "No response", "To pain", "To sound", "Spontaneous" };
        private static readonly string[] MotorDescriptions =
            { "No response", "Decerebrate rigidity", "Decorticate rigidity", "Withdraws to pain", "Withdraws to touch", "Spontaneous" };
        private static readonly string[] VerbalDescriptions = { "No response", "Restless, agitated", "Inconsolable cry", "Consolable cry", "Fixes and follows" };

        public float notificationSeconds = 3;
        public VisualTreeAsset? componentTree;
        public Transform? eyesAnchor;
        public Transform? motorAnchor;
        public Transform? verbalAnchor;

        /// <summary>
        /// The badge now tracked for each anchor. The key allows one badge per anchor, and an empty
        /// dictionary makes LateUpdate do nothing.
        /// </summary>
        private readonly Dictionary<Transform, VisualElement> _componentNumbers = new();
        private Camera? _camera;
        /// <summary>
        /// The camera whose Drawn event is currently subscribed. It is kept apart from _camera so
        /// that Watch knows which one to unsubscribe from.
        /// </summary>
        private Camera? _watched;
        // Where each anchor stood when the 3D view was last drawn: the window may redraw the patient less often
        // than the panel, and a badge belongs beside the picture on screen, not beside a pose not drawn yet.
        private readonly Dictionary<Transform, Vector3> _drawnAnchors = new();
        private Button _exit = null!;
        private Button _prompt = null!;
        private Button _sound = null!, _visual = null!, _touch = null!, _noxious = null!, _calm = null!;
        private VisualElement _stimuli = null!;
        private VisualElement _notificationArea = null!;
        private Label _notification = null!;
        private bool _elementsActive = true;
        private bool _actionsActive = true;

        public event Action? PromptClicked;
        public event Action? SoundClicked;
        public event Action? VisualClicked;
        public event Action? TouchClicked;
        public event Action? NoxiousClicked;
        public event Action? CalmClicked;
        public Action? onExit;

        /// <summary>The badges shown now, by anchor.</summary>
        public IReadOnlyDictionary<Transform, VisualElement> Badges => _componentNumbers;

        protected override void Awake() => _camera = Camera.main;

        protected override void OnEnable()
        {
            base.OnEnable();
            _exit = Root.Require<Button>("Exit", this);
            _prompt = Root.Require<Button>("Prompt", this);
            _sound = Root.Require<Button>("Sound", this);
            _visual = Root.Require<Button>("Visual", this);
            _touch = Root.Require<Button>("Touch", this);
            _noxious = Root.Require<Button>("Noxious", this);
            _calm = Root.Require<Button>("Calm", this);
            // The container is whatever holds the Sound button. ElementsActive disables the
            // stimuli through it, so a stimulus button moved elsewhere in the layout would no
            // longer follow that flag.
            _stimuli = _sound.parent ?? Root;
            _notificationArea = Root.Require<VisualElement>("Notification-Area", this);
            _notification = _notificationArea.Require<Label>("Notification", this);
            _notification.style.opacity = 0;
            _exit.clicked += OnCloseButton;
            _prompt.clicked += RaisePrompt;
            _sound.clicked += RaiseSound;
            _visual.clicked += RaiseVisual;
            _touch.clicked += RaiseTouch;
            _noxious.clicked += RaiseNoxious;
            _calm.clicked += RaiseCalm;
            _componentNumbers.Clear();
            // Flags set before the elements existed were only stored, so both are applied here.
            ApplyElements();
            ApplyActions();
        }

        protected override void OnDisable()
        {
            // The element fields stay null until OnEnable has run, in which case there is nothing
            // to detach.
            if (_exit is null) return;
            _exit.clicked -= OnCloseButton;
            _prompt.clicked -= RaisePrompt;
            _sound.clicked -= RaiseSound;
            _visual.clicked -= RaiseVisual;
            _touch.clicked -= RaiseTouch;
            _noxious.clicked -= RaiseNoxious;
            _calm.clicked -= RaiseCalm;
            _componentNumbers.Clear();
            // Releases the camera's Drawn event, which would otherwise go on calling a disabled
            // panel.
            Watch(null);
        }

        /// <summary>
        /// Moves the Drawn subscription to another camera, or drops it on null. LateUpdate calls
        /// this each frame, so the early return for the same camera prevents repeated
        /// subscriptions. The recorded positions are cleared because they belong to the previous
        /// camera's picture.
        /// </summary>
        private void Watch(Camera? camera)
        {
            if (ReferenceEquals(camera, _watched)) return;
            if (_watched is not null) _watched.Drawn -= OnDrawn;
            _watched = camera;
            _drawnAnchors.Clear();
            if (camera is not null) camera.Drawn += OnDrawn;
        }

        /// <summary>
        /// Records where the badge anchors stand at the moment the camera draws. FollowTransform
        /// reads these values until the next draw replaces them.
        /// </summary>
        private void OnDrawn(Camera camera)
        {
            foreach (var anchor in _componentNumbers.Keys)
                if (!anchor.isDestroyed) _drawnAnchors[anchor] = anchor.position;
        }

        /// <summary>
        /// These named methods let OnDisable remove exactly the handlers OnEnable added, which
        /// separate lambdas would not allow. An event without subscribers is ignored.
        /// </summary>
        private void RaisePrompt() => PromptClicked?.Invoke();
        private void RaiseSound() => SoundClicked?.Invoke();
        private void RaiseVisual() => VisualClicked?.Invoke();
        private void RaiseTouch() => TouchClicked?.Invoke();
        private void RaiseNoxious() => NoxiousClicked?.Invoke();
        private void RaiseCalm() => CalmClicked?.Invoke();

        public void OnCloseButton() => ExitWithAction(onExit);

        /// <summary>Enables or disables the five stimulus buttons.</summary>
        public bool ActionsActive
        {
            get => _actionsActive;
            set
            {
                _actionsActive = value;
                ApplyActions();
            }
        }

        /// <summary>The prompt button and the stimulus buttons' container; the exit is hidden and notifications dimmed while false.</summary>
        public bool ElementsActive
        {
            get => _elementsActive;
            set
            {
                _elementsActive = value;
                ApplyElements();
            }
        }

        private void ApplyActions()
        {
            // Before the first OnEnable there are no buttons yet; the stored flag is applied
            // later.
            if (_sound is null) return;
            foreach (var b in new[] { _sound, _visual, _touch, _noxious, _calm }) b.SetEnabled(_actionsActive);
        }

        private void ApplyElements()
        {
            if (_prompt is null) return;
            _prompt.SetEnabled(_elementsActive);
            // This acts on the container, while ActionsActive acts on the single buttons. A
            // stimulus is usable only when both flags are true, and neither setter overwrites the
            // other's state.
            _stimuli.SetEnabled(_elementsActive);
            _exit.EnableInClassList(HiddenClass, !_elementsActive);
            _notificationArea.style.opacity = _elementsActive ? 1f : 0.25f;
        }

        /// <summary>
        /// Shows one badge per score, replacing those already on the same anchors. The order is
        /// eyes, motor, verbal; as all three are plain integers, swapped arguments would compile
        /// and show wrong texts.
        /// </summary>
        public void RevealComponents(int eyes, int motor, int verbal)
        {
            MakeComponent(eyesAnchor, eyes, "EYES OPENING", Describe(EyeDescriptions, eyes));
            MakeComponent(motorAnchor, motor, "MOTOR RESPONSE", Describe(MotorDescriptions, motor));
            MakeComponent(verbalAnchor, verbal, "VERBAL RESPONSE", Describe(VerbalDescriptions, verbal));
        }

        public static string EyeDescription(int score) => Describe(EyeDescriptions, score);
        public static string MotorDescription(int score) => Describe(MotorDescriptions, score);
        public static string VerbalDescription(int score) => Describe(VerbalDescriptions, score);

        /// <summary>
        /// Score 1 reads the first entry: eyes 4 gives table[3], "Spontaneous". Scores outside the
        /// table, such as 0 or eyes 5, give "Unknown" instead of an index error.
        /// </summary>
        private static string Describe(string[] table, int score) => score >= 1 && score <= table.Length ? table[score - 1] : "Unknown";

        private void MakeComponent(Transform? anchor, int score, string type, string description)
        {
            // Without a template or an anchor this badge is skipped, and the others are still
            // made.
            if (componentTree is null || anchor is null) return;
            var badge = componentTree.Instantiate();
            // The three labels are optional: a template that lacks one simply doesn't show that
            // value.
            if (badge.Q<Label>("Number") is { } number) number.text = score.ToString(CultureInfo.InvariantCulture);
            if (badge.Q<Label>("Type") is { } typeLabel) typeLabel.text = type;
            if (badge.Q<Label>("Description") is { } descriptionLabel) descriptionLabel.text = description;
            badge.AddToClassList(ComponentClass);
            badge.style.position = Position.Absolute;
            // Pinned to the top left corner, so that the transform position set in FollowTransform
            // counts from the panel's origin.
            badge.style.left = 0;
            badge.style.top = 0;
            // A new badge has no measured size yet, so it can't be centred. It stays hidden until
            // ShowAfterLayout runs.
            badge.style.visibility = Visibility.Hidden;
            // The badge floats over the panel and must not catch clicks meant for what lies
            // beneath.
            badge.pickingMode = PickingMode.Ignore;
            // Takes the anchor's earlier badge off the panel before its entry is overwritten;
            // otherwise it would stay on screen with nothing left to move or remove it.
            if (_componentNumbers.Remove(anchor, out var old)) old.RemoveFromHierarchy();
            Root.Add(badge);
            _componentNumbers[anchor] = badge;
            StartCoroutine(ShowAfterLayout(badge));
        }

        /// <summary>
        /// Waits one frame, giving layout the time to measure the badge and LateUpdate the time to
        /// place it.
        /// </summary>
        private static IEnumerator ShowAfterLayout(VisualElement badge)
        {
            yield return null;
            badge.style.visibility = Visibility.Visible;
        }

        public void HideComponents()
        {
            foreach (var badge in _componentNumbers.Values) badge.RemoveFromHierarchy();
            _componentNumbers.Clear();
        }

        protected override void LateUpdate()
        {
            if (_componentNumbers.Count == 0) return;
            // Looked up again here in case no main camera existed at Awake.
            _camera ??= Camera.main;
            if (_camera is null) return;
            Watch(_camera);
            foreach (var (anchor, badge) in _componentNumbers) FollowTransform(anchor, badge);
        }

        /// <summary>
        /// Centres the badge on its anchor. Viewport Y grows upwards and panel Y downwards, hence 1
        /// - Y. With the viewport point (0.5, 0.75), a 1000 by 600 panel and a 100 by 40 badge, the
        /// position is 500 - 50 = 450 and 150 - 20 = 130.
        /// </summary>
        private void FollowTransform(Transform anchor, VisualElement badge)
        {
            // A badge whose anchor was destroyed keeps its last place.
            if (anchor.isDestroyed) return;
            var camera = _camera!;
            // The live position serves only until a frame has been drawn with this anchor
            // recorded, for example just after a badge is made.
            var at = camera.hasDrawnFrame && _drawnAnchors.TryGetValue(anchor, out var drawn) ? drawn : anchor.position;
            var viewport = camera.WorldToDrawnViewportPoint(at);
            var size = Root.layout;
            var own = badge.layout;
            var depth = badge.transform.position.Z;
            badge.transform.position = new Vector3(viewport.X * size.width - own.width / 2, (1 - viewport.Y) * size.height - own.height / 2, depth);
        }

        public void ShowNotification(string text)
        {
            _notification.text = text;
            StopAllCoroutines();
            StartCoroutine(AnimateNotification());
        }

        /// <summary>
        /// Holds the text at full opacity for notificationSeconds, then hides it. This is the
        /// label's own opacity; the dimming in ApplyElements is set on the surrounding area, so the
        /// two don't overwrite each other.
        /// </summary>
        private IEnumerator AnimateNotification()
        {
            _notification.style.opacity = 1;
            yield return new WaitForSeconds(notificationSeconds);
            _notification.style.opacity = 0;
        }
    }
}
