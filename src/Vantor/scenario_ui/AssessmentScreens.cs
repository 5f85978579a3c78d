/*
 * Runs the three screens a learner meets while assessing a patient: icons over the body, the
 * videos and choices of a probe, and the table of findings. The screens do not call one another;
 * the first two report through events such as ActionInvoked and FindingPicked, and the table shows
 * the columns handed to it in BackingData. Each looks up or draws its elements in OnEnable, so the
 * calls that touch those elements, such as Play, PotentialFindings and GoToIndex, need an enabled
 * screen. OnDisable takes down the icons or detaches the button handlers.
 */
using System.Collections;
using System.Numerics;
using _Halden_.Entities;
using _Halden_.Scenarios;
using Halden;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Engine.Rendering;
using Vantor.Engine.Video;

namespace _Halden_.UI.Scenario
{
    /// <summary>
    /// One tappable icon over the patient for every assessment still open in the phase, kept on its anchor point
    /// every frame; an assessment whose prerequisites are not done is refused with a message.
    /// </summary>
    public sealed class AssessIcons : TopLevelUI
    {
        public const string IconFolder = "UI_Images/icons/";
        public const string DefaultIcon = "icon_contact";
        public const string IconClass = "assess-icon";

        /// <summary>
        /// Anchor and offset together are the key, so one spot holds one icon, and Reposition has
        /// all it needs without going back to the action.
        /// </summary>
        private readonly Dictionary<(Transform Anchor, Vector3 Offset), VisualElement> _icons = new();
        private IReadOnlyList<SimpleAction> _actions = Array.Empty<SimpleAction>();
        private Camera? _camera;

        /// <summary>
        /// Read while drawing and again on a tap. Adding an id therefore satisfies prerequisites at
        /// once, but the finished icon stays until Actions is set again or the screen is
        /// re-enabled.
        /// </summary>
        public ISet<string> Completed { get; set; } = new HashSet<string>();

        public event Action<SimpleAction>? ActionInvoked;

        /// <summary>The icons drawn now, by anchor and offset.</summary>
        public IReadOnlyDictionary<(Transform Anchor, Vector3 Offset), VisualElement> Icons => _icons;

        public IReadOnlyList<SimpleAction>? Actions
        {
            get => _actions;
            set
            {
                // Null becomes an empty list, so setting null clears the icons and the getter
                // still returns a list.
                _actions = value ?? Array.Empty<SimpleAction>();
                Redraw();
            }
        }

        protected override void Start() => _camera = Camera.main;

        protected override void OnEnable()
        {
            base.OnEnable();
            Redraw();
        }

        protected override void OnDisable()
        {
            RemoveIcons();
            HelpOverlay.Instance.Clear();
        }

        private void RemoveIcons()
        {
            foreach (var icon in _icons.Values) icon.RemoveFromHierarchy();
            _icons.Clear();
        }

        /// <summary>
        /// An action without an icon name gets the default: an empty icon gives
        /// "UI_Images/icons/icon_contact".
        /// </summary>
        public static string IconPath(SimpleAction action) => IconFolder + (string.IsNullOrEmpty(action.icon) ? DefaultIcon : action.icon);

        /// <summary>
        /// Rebuilds all icons from scratch instead of comparing old and new, so it can be called
        /// after any change to the actions or to Completed.
        /// </summary>
        private void Redraw()
        {
            RemoveIcons();
            // Actions may be set before the panel exists or while the screen is off; the list is
            // kept, and OnEnable draws it later.
            if (Root is null || !isActiveAndEnabled) return;
            foreach (var action in _actions)
            {
                if (Completed.Contains(action.id) || string.IsNullOrEmpty(action.anchor)) continue;
                // An anchor name that finds no object in the scene leaves this action without an
                // icon, and the loop goes on.
                if (GameObject.Find(action.anchor) is not { } anchor) continue;
                var button = new Button { name = "Assess-" + action.id };
                button.AddToClassList(IconClass);
                var image = new Image { vectorImage = Resources.Load<VectorImage>(IconPath(action)), scaleMode = ScaleMode.ScaleToFit };
                image.AddToClassList("assess-icon__image");
                // The picture lets the pointer through, so that the button beneath it takes the
                // tap.
                image.pickingMode = PickingMode.Ignore;
                button.Add(image);
                var captured = action;
                button.clicked += () => Tap(captured);
                button.style.position = Position.Absolute;
                button.style.left = 0;
                button.style.top = 0;
                // Hidden until it has been placed on its anchor over a laid-out panel.
                button.style.visibility = Vantor.Engine.UI.Visibility.Hidden;
                Root.Add(button);
                var key = (anchor.transform, action.offset);
                // When two open actions share anchor and offset, the later one in the list wins.
                // The earlier button must leave the panel here, because once its entry is
                // overwritten RemoveIcons can no longer reach it.
                if (_icons.Remove(key, out var old)) old.RemoveFromHierarchy();
                _icons[key] = button;
                HelpOverlay.Instance.AddTooltip(button, action.assessment ?? "", Color.black, action.helpSide);
            }
            Reposition();
        }

        /// <summary>"You must finish …" when prerequisites are missing, else the action is raised.</summary>
        public void Tap(SimpleAction action)
        {
            // Prerequisites are ids of other actions; null counts as none, so such an action is
            // raised straight away.
            var missing = (action.prerequisites ?? Array.Empty<string>()).Where(p => !Completed.Contains(p)).ToList();
            if (missing.Count > 0)
            {
                // Shows the wording of the missing action rather than its id. An id that is not
                // among the current actions, or whose wording is null, is shown as it stands.
                var names = missing.Select(id => _actions.FirstOrDefault(a => a.id == id)?.assessmentResponse ?? id).ToList();
                InterstitialScreen.ShowInterstitial(PrerequisiteMessage(names, action.assessmentResponse ?? ""));
                return;
            }
            ActionInvoked?.Invoke(action);
        }

        /// <summary>
        /// Joins the names with commas and sets off the last one when there are two or more. One
        /// name gives "You must finish A before R.", two give "You must finish A, and B, before
        /// R.", three give "You must finish A, B, and C, before R."
        /// </summary>
        public static string PrerequisiteMessage(IReadOnlyList<string> missing, string response)
        {
            var list = new System.Text.StringBuilder();
            for (var i = 0; i < missing.Count; i++)
            {
                if (i > 0) list.Append(", ");
                if (missing.Count >= 2 && i == missing.Count - 1) list.Append("and ");
                list.Append(missing[i]);
                if (missing.Count >= 2 && i == missing.Count - 1) list.Append(',');
            }
            return "You must finish " + list + " before " + response + ".";
        }

        /// <summary>
        /// Repeats the placement each frame because the camera, the anchor or the panel size may
        /// have changed since the last one.
        /// </summary>
        protected override void LateUpdate() => Reposition();

        private void Reposition()
        {
            if (_icons.Count == 0) return;
            // Looks for the camera again when Start has not run yet or found none; without one the
            // icons stay where they are.
            _camera ??= Camera.main;
            if (_camera is null) return;
            var size = Root.layout;
            // Before the first layout the panel has no size, and placing against it would put the
            // icons in the corner.
            if (size.width <= 0 || size.height <= 0) return;
            foreach (var ((anchor, offset), icon) in _icons)
            {
                // An icon whose anchor has been destroyed keeps its last place until the next
                // redraw.
                if (anchor.isDestroyed) continue;
                var viewport = _camera.WorldToViewportPoint(anchor.TransformPoint(offset));
                var own = icon.layout;
                // Placed through the layout (not a transform), so that what is drawn and what takes the pointer agree.
                icon.style.left = viewport.X * size.width - own.width / 2;
                // Viewport height runs up from the bottom and panel height down from the top,
                // hence the 1 - Y. Half the icon's own size centres it: viewport (0.25, 0.75) on
                // an 800 by 600 panel with a 40 by 40 icon gives left 180 and top 130.
                icon.style.top = (1 - viewport.Y) * size.height - own.height / 2;
                // A width of zero means the icon has not been laid out, so its centring would be
                // off; it stays hidden until a later frame.
                if (own.width > 0) icon.style.visibility = Vantor.Engine.UI.Visibility.Visible;
            }
        }
    }

    /// <summary>
    /// The probe screen: the probe's videos one after another (a turning buffering icon until each is ready),
    /// then the finding choices in random order; a checked answer shows its feedback and offers NEXT or REASSESS.
    /// </summary>
    public sealed class AssessFindings : TopLevelUI
    {
        public float bufferRotatePeriod = 1f;
        public VideoPlayer? videoPlayer;

        private VisualElement _video = null!, _panel = null!;
        private RadioButtonGroup _group = null!;
        private Button _submit = null!, _skip = null!, _close = null!;
        private Label _feedback = null!, _actionText = null!;
        private Image _buffering = null!;
        private IEnumerator<string>? _videos;
        /// <summary>
        /// Kept in the order shown on screen, since Submit uses the index of the chosen button to
        /// look up the answer here.
        /// </summary>
        private List<ActionAnswer> _findings = new();
        private ActionAnswer? _lastAnswer;
        private ModeType _mode;
        /// <summary>
        /// Raised by Buffer and lowered by the player's prepareCompleted event or by PlayNextVideo;
        /// lowering it ends the icon's loop.
        /// </summary>
        private bool _buffering_;

        public event Action<ActionAnswer>? FindingPicked;
        public event Action<ActionAnswer>? OnAssessFindingsSubmit;
        public event Action? Reassessed;
        public event Action? Exited;

        public IReadOnlyList<ActionAnswer> ShownFindings => _findings;
        public ModeType Mode => _mode;
        public bool IsBuffering => _buffering_;

        protected override void Awake()
        {
            // The player has to be assigned before Awake, as its events are hooked up here alone.
            // The end of a video then advances the probe just as the skip button does.
            if (videoPlayer is null) return;
            videoPlayer.loopPointReached += _ => PlayNextVideo();
            videoPlayer.prepareCompleted += _ => _buffering_ = false;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            _video = Root.Require<VisualElement>("Video", this);
            _panel = Root.Require<VisualElement>("Panel", this);
            _group = Root.Require<RadioButtonGroup>("Group", this);
            _submit = Root.Require<Button>("Submit", this);
            _feedback = _panel.Require<Label>("Feedback", this);
            _buffering = Root.Require<Image>("BufferingIcon", this);
            _skip = Root.Require<Button>("Skip", this);
            _actionText = Root.Require<Label>("ActionText", this);
            _close = Root.Require<Button>("Close", this);
            if (videoPlayer is not null && _video is Image image) videoPlayer.targetImage = image;
            _close.clicked += OnClose;
            _skip.clicked += PlayNextVideo;
            _submit.clicked += Submit;
            _group.RegisterValueChangedCallback(OnChoice);
            _buffering.style.display = DisplayStyle.None;
        }

        protected override void OnDisable()
        {
            StopAllCoroutines();
            videoPlayer?.Stop();
            // _close is the last element looked up in OnEnable, so null means the handlers were
            // not attached yet and there is nothing to detach.
            if (_close is null) return;
            _close.clicked -= OnClose;
            _skip.clicked -= PlayNextVideo;
            _submit.clicked -= Submit;
            _group.UnregisterValueChangedCallback(OnChoice);
        }

        private void OnClose() => ExitWithAction(() => Exited?.Invoke());

        private void OnChoice(ChangeEvent<int> e)
        {
            // Ignores change events that come from a child of the group, and the cleared value -1,
            // so the submit button appears once a choice is really made.
            if (e.target == _group && e.newValue >= 0) _submit.style.display = DisplayStyle.Flex;
        }

        public ActionAnswer[]? PotentialFindings
        {
            set
            {
                // Clears the old choice silently, so that OnChoice does not run for a selection
                // the learner did not make.
                _group.SetValueWithoutNotify(-1);
                // Null stands for a probe with nothing to find and yields a single correct choice,
                // "Nothing"; other lists are shuffled.
                _findings = value is null
                    ? new List<ActionAnswer> { new() { text = "Nothing", correct = true } }
                    : value.Shuffled();
                _group.choices = _findings.Select(a => a.text ?? "").ToList();
                _submit.style.display = DisplayStyle.None;
                if (!AppPrefs.CheatMode) return;
                var buttons = _group.Buttons();
                // The buttons follow the order of _findings, so the same index marks the right
                // ones. Marks are set or removed on each button, which keeps one from lingering on
                // a reused button.
                for (var i = 0; i < buttons.Count && i < _findings.Count; i++)
                    buttons[i].EnableInClassList(PickOne.PeekClass, _findings[i].correct);
            }
        }

        /// <summary>
        /// Copies the paths and steps through them with PlayNextVideo. With two paths the first two
        /// steps play videos and the third opens the choices; null or an empty list opens the
        /// choices at once.
        /// </summary>
        public void Play(IEnumerable<string> paths)
        {
            _skip.style.display = DisplayStyle.None;
            _panel.style.display = DisplayStyle.None;
            _videos?.Dispose();
            _videos = (paths ?? Array.Empty<string>()).ToList().GetEnumerator();
            _video.style.display = DisplayStyle.None;
            PlayNextVideo();
        }

        /// <summary>The next video of the probe, or the choices after the last one.</summary>
        public void PlayNextVideo()
        {
            videoPlayer?.Stop();
            // Stops the Buffer or EndNextFrame left from the previous video; otherwise an old
            // coroutine could show the icon or advance the probe a second time.
            StopAllCoroutines();
            _buffering.style.display = DisplayStyle.None;
            _buffering_ = false;
            if (_videos is not null && _videos.MoveNext())
            {
                _skip.style.display = AppPrefs.CheatMode ? DisplayStyle.Flex : DisplayStyle.None;
                StartCoroutine(Buffer());
                if (videoPlayer is null)
                {
                    Debug.LogError("AssessFindings: no video player for " + _videos.Current);
                    // Without a player no end event will come, so the step is made by hand on the
                    // next frame, and the choices are still reached.
                    StartCoroutine(EndNextFrame());
                    return;
                }
                videoPlayer.url = Application.streamingAssetsPath + "/" + _videos.Current;
                videoPlayer.Play();
                return;
            }
            // The last picture stays beside the choices, so the learner answers with what was seen in view.
            _skip.style.display = DisplayStyle.None;
            _panel.style.display = DisplayStyle.Flex;
            SetMode(ModeType.Answer);
        }

        private IEnumerator EndNextFrame()
        {
            yield return null;
            PlayNextVideo();
        }

        private IEnumerator Buffer()
        {
            _buffering.style.display = DisplayStyle.Flex;
            _buffering_ = true;
            while (_buffering_)
            {
                // The fraction of a turn gives the angle: at 2.25 seconds with a period of 1 the
                // icon stands at 90 degrees. The lower bound of 0.01 prevents division by zero.
                var turns = Time.realtimeSinceStartup / Math.Max(0.01f, bufferRotatePeriod);
                _buffering.style.rotate = new Rotate(new Angle(turns % 1f * 360f));
                yield return null;
            }
            _buffering.style.display = DisplayStyle.None;
            yield return null;
            _video.style.display = DisplayStyle.Flex;
        }

        /// <summary>
        /// Switches between choosing and reading feedback, which share the submit button. Its
        /// caption depends on _lastAnswer, so Submit stores the answer before calling this.
        /// </summary>
        private void SetMode(ModeType mode)
        {
            _mode = mode;
            var answering = mode == ModeType.Answer;
            _group.style.display = answering ? DisplayStyle.Flex : DisplayStyle.None;
            _feedback.style.display = answering ? DisplayStyle.None : DisplayStyle.Flex;
            _actionText.text = answering ? "CHECK ANSWER" : _lastAnswer is { correct: true } ? "NEXT" : "REASSESS";
            if (!answering) _submit.style.display = DisplayStyle.Flex;
        }

        /// <summary>
        /// The first press checks the choice, the second acts on the result. OnAssessFindingsSubmit
        /// goes out for wrong answers as well, FindingPicked for a right one on the second press.
        /// After Reassessed the screen stays in Check until PlayNextVideo reaches the choices
        /// again.
        /// </summary>
        public void Submit()
        {
            if (_mode == ModeType.Check)
            {
                if (_lastAnswer is { correct: true } right) FindingPicked?.Invoke(right);
                else Reassessed?.Invoke();
                return;
            }
            var index = _group.value;
            // A press with no choice made does nothing.
            if (index < 0 || index >= _findings.Count) return;
            var answer = _findings[index];
            _lastAnswer = answer;
            OnAssessFindingsSubmit?.Invoke(answer);
            _group.SetValueWithoutNotify(-1);
            _feedback.text = answer.feedback ?? "";
            SetMode(ModeType.Check);
        }
    }

    /// <summary>The findings table: one column per phase, paged, with the cells written since last opening highlighted.</summary>
    public sealed class Findings : TopLevelUI
    {
        public const string HighlightClass = "finding--highlight";

        /// <summary>
        /// Drives both OnEnable and Show, so a new finding needs a row here. PhysicalContainer rows
        /// are built from the template in this order with the element name as their label; the
        /// others must already exist in the panel under their container, by that name.
        /// </summary>
        public static readonly (FindingType Type, string Element, string Container, string Placeholder)[] Cells =
        {
            (FindingType.HeartRate, "HeartRate", "Vitals", "--"),
            (FindingType.BloodPressure, "BloodPressure", "Vitals", "--"),
            (FindingType.OxygenSaturation, "Oxygenation", "Vitals", "--"),
            (FindingType.RespirationRate, "RespiratoryRate", "Vitals", "--"),
            (FindingType.Temperature, "Temperature", "Vitals", "--"),
            (FindingType.Weight, "Weight", "Vitals", "--"),
            (FindingType.Time, "Time", "Vitals", "--"),
            (FindingType.M, "M", "March", "Description: ?"),
            (FindingType.A, "A", "March", "Description: ?"),
            (FindingType.R, "R", "March", "Description: ?"),
            (FindingType.C, "C", "March", "Description: ?"),
            (FindingType.H, "H", "March", "Description: ?"),
            (FindingType.Injury, "Injury", "PhysicalContainer", "?"),
            (FindingType.HeadAndNeck, "Head & Neck", "PhysicalContainer", "?"),
            (FindingType.RightEye, "Right Eye", "PhysicalContainer", "?"),
            (FindingType.LeftEye, "Left Eye", "PhysicalContainer", "?"),
            (FindingType.RightEar, "Right Ear", "PhysicalContainer", "?"),
            (FindingType.LeftEar, "Left Ear", "PhysicalContainer", "?"),
            (FindingType.ChestAndBack, "Chest & Back", "PhysicalContainer", "?"),
            (FindingType.Extremities, "Extremities", "PhysicalContainer", "?"),
            (FindingType.CapillaryRefill, "Capillary Refill", "PhysicalContainer", "?"),
        };

        public VisualTreeAsset? physicalTemplate;

        private readonly Dictionary<FindingType, VisualElement> _cells = new();
        private Label _timestamp = null!;
        private Button _closer = null!, _exit = null!, _left = null!, _right = null!;

        public List<ScenarioState> BackingData { get; set; } = new();

        public int PageIndex { get; private set; }

        /// <summary>
        /// Throws for a type missing from Cells, and before the first OnEnable has filled the
        /// dictionary.
        /// </summary>
        public VisualElement Cell(FindingType type) => _cells[type];

        protected override void OnEnable()
        {
            base.OnEnable();
            _timestamp = Root.Require<Label>("Timestamp", this);
            _closer = Root.Require<Button>("Closer", this);
            _exit = Root.Require<Button>("ExitSection", this);
            _left = Root.Require<Button>("TabLeft", this);
            _right = Root.Require<Button>("TabRight", this);
            _cells.Clear();
            var physical = Root.Require<VisualElement>("PhysicalContainer", this);
            // Rows are created anew on each enabling, so the old ones go first or they would pile
            // up. Highlight must therefore be called after the screen is enabled.
            physical.Clear();
            foreach (var (type, element, container, _) in Cells)
            {
                if (container == "PhysicalContainer")
                {
                    var row = (physicalTemplate ?? throw new InvalidOperationException("Findings: physicalTemplate is not set")).Instantiate();
                    row.name = element;
                    row.AddToClassList("finding");
                    row.AddToClassList("physical");
                    if (type == FindingType.Injury) row.AddToClassList("physical--first");
                    row.Require<Label>("Name", this).text = element;
                    physical.Add(row);
                    _cells[type] = row;
                }
                else _cells[type] = Root.Require<VisualElement>(container, this).Require<VisualElement>(element, this);
            }
            _closer.clicked += Close;
            _left.clicked += PageLeft;
            _right.clicked += PageRight;
            _exit.clicked += Exit;
            // Opens on the newest column; with no columns this passes -1, which GoToIndex handles
            // as the empty case.
            GoToIndex(BackingData.Count - 1);
        }

        protected override void OnDisable()
        {
            if (_closer is null) return;
            _closer.clicked -= Close;
            _left.clicked -= PageLeft;
            _right.clicked -= PageRight;
            _exit.clicked -= Exit;
        }

        public void Highlight(IEnumerable<FindingType> types)
        {
            foreach (var t in types)
                if (_cells.TryGetValue(t, out var cell)) cell.AddToClassList(HighlightClass);
        }

        private void ClearHighlights()
        {
            foreach (var cell in _cells.Values) cell.RemoveFromClassList(HighlightClass);
        }

        private void PageLeft()
        {
            ClearHighlights();
            GoToIndex(PageIndex - 1);
        }

        private void PageRight()
        {
            ClearHighlights();
            GoToIndex(PageIndex + 1);
        }

        private void Close()
        {
            ClearHighlights();
            gameObject.SetActive(false);
        }

        /// <summary>
        /// Out-of-range pages are pulled to the nearest end: with three columns -1 shows 0 and 5
        /// shows 2. The arrows are disabled at their ends to match.
        /// </summary>
        public void GoToIndex(int i)
        {
            // Has to come before the clamp, because Math.Clamp throws when the upper bound, here
            // -1, lies below the lower.
            if (BackingData.Count == 0)
            {
                Show(new ScenarioState());
                _timestamp.text = "";
                _left.SetEnabled(false);
                _right.SetEnabled(false);
                PageIndex = 0;
                return;
            }
            i = Math.Clamp(i, 0, BackingData.Count - 1);
            Show(BackingData[i]);
            _left.SetEnabled(i > 0);
            _right.SetEnabled(i < BackingData.Count - 1);
            PageIndex = i;
        }

        private void Show(ScenarioState column)
        {
            _timestamp.text = column.Timestamp ?? "";
            foreach (var (type, _, _, placeholder) in Cells)
            {
                var value = column[type];
                // A cell nobody has written holds no text; the placeholder stands in for it.
                _cells[type].Require<Label>("Value", this).text = string.IsNullOrEmpty(value) ? placeholder : value;
            }
        }
    }
}
