using System.Globalization;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI.Scenario
{
    /// <summary>
    /// The panel shown while time passes between two moments: how many minutes have passed, a clock picture for
    /// about that time, and the prompt of what comes next. Its host's action button dismisses it.
    /// </summary>
    public sealed class TimePassing : IGenericComponent
    {
        public const string DefaultDescriptionFormat = "{0} has passed.";

        private readonly Sprite[] _clocks;
        private readonly Label _description;
        private readonly Label _prompt;
        private readonly Image _clock;
        private int _minutes;
        private string _descriptionFormat = "";

        public TimePassing(VisualElement body, IEnumerable<Sprite>? clocks)
        {
            Body = body;
            _clocks = clocks?.Where(c => c is not null).ToArray() ?? Array.Empty<Sprite>();
            _description = body.Q<Label>("Description") ?? throw new InvalidOperationException("TimePassing: the template has no label \"Description\"");
            _prompt = body.Q<Label>("Prompt") ?? throw new InvalidOperationException("TimePassing: the template has no label \"Prompt\"");
            _clock = body.Q<Image>("Clock") ?? throw new InvalidOperationException("TimePassing: the template has no image \"Clock\"");
            Render();
        }

        public VisualElement Body { get; }

        public event Action? Dismissed;

        /// <summary>The whole minutes shown (the passage rounded, halves to the even neighbour).</summary>
        public int Minutes => _minutes;

        public TimeSpan Passage
        {
            set
            {
                _minutes = (int)Math.Round(value.TotalMinutes, MidpointRounding.ToEven);
                Render();
            }
        }

        public string DescriptionFormat
        {
            get => string.IsNullOrEmpty(_descriptionFormat) ? DefaultDescriptionFormat : _descriptionFormat;
            set
            {
                _descriptionFormat = value ?? "";
                Render();
            }
        }

        public string Prompt
        {
            set
            {
                _prompt.text = value ?? "";
                _prompt.style.display = DisplayStyle.Flex;
            }
        }

        public void HandleActionTaken() => Dismissed?.Invoke();

        private void Render()
        {
            var minutes = string.Format(CultureInfo.InvariantCulture, "{0} {1}", _minutes, _minutes == 1 ? "minute" : "minutes");
            _description.text = string.Format(CultureInfo.InvariantCulture, DescriptionFormat, minutes);
            _clock.sprite = ClosestClock(_clocks, _minutes);
        }

        /// <summary>
        /// The first picture whose number (its name after a six-character prefix) is closest to the minutes; ties
        /// go to the earlier picture, and names without a number are passed over.
        /// </summary>
        public static Sprite? ClosestClock(IReadOnlyList<Sprite> clocks, int minutes)
        {
            Sprite? best = null;
            var bestDistance = long.MaxValue;
            foreach (var clock in clocks)
            {
                if (ClockNumber(clock.name) is not { } n) continue;
                var distance = Math.Abs((long)n - minutes);
                if (distance >= bestDistance) continue;
                best = clock;
                bestDistance = distance;
            }
            return best;
        }

        public static int? ClockNumber(string name) =>
            name.Length > 6 && int.TryParse(name.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}
