/*
 * Builds one object holding a UI document and a panel that wires the document's controls when
 * enabled. Controls are looked up by name or class, and one that the template lacks is skipped.
 * Handlers report through Say, which writes to the status label and the log, while the primary
 * button also moves the progress bar through Advance.
 */
using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Scenes;

/// <summary>
/// The authoring scene for the UI controls: every kind of text, button, choice, field, progress bar and scroll
/// view on one panel, wired so that each reacts when used.
/// </summary>
public sealed class UIGalleryScene : SceneBuilder
{
    public const string Path = _Halden_.ScenePaths.UIGallery;
    public const string TemplatePath = "UI/Gallery/Gallery";

    public override IEnumerable<float> Build(Scene scene)
    {
        // As an iterator, this body runs only once the caller enumerates the result, and it yields
        // no values. The document gets its template path before the panel is added, because the
        // panel reads the document in OnEnable.
        var go = new GameObject("UIGallery");
        var doc = go.AddComponent<UIDocument>();
        doc.templatePath = TemplatePath;
        go.AddComponent<GalleryPanel>();
        yield break;
    }

    /// <summary>Binds the gallery's controls each time the panel is enabled.</summary>
    private sealed class GalleryPanel : MonoBehaviour
    {
        private Label? _status;
        private ProgressBar? _progress;

        protected override void OnEnable()
        {
            var doc = GetComponent<UIDocument>();
            if (doc is null) return;
            var root = doc.rootVisualElement;
            _status = root.Q<Label>("Status");
            _progress = root.Q<ProgressBar>("Progress");
            if (root.Q<Button>("Primary") is { } primary) primary.clicked += Advance;
            if (root.Q<Button>("Secondary") is { } secondary) secondary.clicked += () => Say("Cancelled");
            // Each pass has its own chip variable, so a handler reports its own button, with the
            // text it has when clicked.
            foreach (var chip in root.Query<Button>(className: "chip").ToList()) chip.clicked += () => Say(chip.text + " chosen");
            root.Q<RadioButtonGroup>("Choice")?.RegisterValueChangedCallback(e => Say("Choice " + e.previousValue.ToString(CultureInfo.InvariantCulture) + " -> " + e.newValue.ToString(CultureInfo.InvariantCulture)));
            root.Q<Toggle>("Sound")?.RegisterValueChangedCallback(e => Say(e.newValue ? "Sounds on" : "Sounds off"));
            root.Q<Toggle>("Cheat")?.RegisterValueChangedCallback(e => Say(e.newValue ? "Answers shown" : "Answers hidden"));
            root.Q<TextField>("UserId")?.RegisterValueChangedCallback(e => Say("ID: " + e.newValue));
            if (root.Q<ScrollView>("List") is { } list)
            {
                for (var i = 1; i <= 20; i++)
                {
                    var row = new VisualElement();
                    row.AddToClassList("list__row");
                    var name = new Label("Scenario " + i.ToString(CultureInfo.InvariantCulture));
                    name.AddToClassList("list__name");
                    // Rows 3, 6, 9, 12, 15 and 18 read "Completed", so both states appear in the
                    // list.
                    var meta = new Label(i % 3 == 0 ? "Completed" : "Not Started");
                    meta.AddToClassList("list__meta");
                    row.Add(name);
                    row.Add(meta);
                    list.Add(row);
                }
            }
        }

        private void Advance()
        {
            if (_progress is null) return;
            // Steps of 15 are capped at 100, and a press at 100 wraps to 0: from 0 the values run
            // 15, 30, up to 90, then 100, then 0.
            var next = _progress.value >= 100 ? 0 : Math.Min(100, _progress.value + 15);
            _progress.value = next;
            _progress.title = next.ToString("0", CultureInfo.InvariantCulture) + " %";
            Say("Progress " + _progress.title);
        }

        private void Say(string text)
        {
            // Without a status label the message still reaches the log.
            if (_status is not null) _status.text = text;
            Debug.Log("UIGallery: " + text);
        }
    }
}
