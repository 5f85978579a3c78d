/*
 * Tests UXML templates from file to live tree: loading by resource path, nested templates with
 * their own sheets, typed attributes on a custom element, image lookup, error reports and
 * UIDocument handling. The TemplateTests constructor writes a small set of templates into a
 * temporary directory and points the static Resources.RootOverride at it, and Dispose undoes both.
 * xUnit creates a new instance for each test, so the tests do not share files. EdgeBox is the
 * custom element those templates use, with its Traits copying attributes into its fields.
 */
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Engine.Tests.UI;

/// <summary>A custom element with typed attributes, declared the way the application declares its own.</summary>
public sealed class EdgeBox : VisualElement
{
    public bool top = true, bottom = true;
    /// <summary>
    /// The field starts at 0 but the attribute's default is 3, so an element without the attribute
    /// shows 3 just when Init has run.
    /// </summary>
    public int count;

    public sealed class Traits : UxmlTraits
    {
        /// <summary>
        /// The attribute names differ from the field names. Markup has to use top-side and
        /// bottom-side, and a renamed attribute must be changed in the templates too.
        /// </summary>
        private readonly UxmlBoolAttributeDescription _top = new() { name = "top-side", defaultValue = true };
        private readonly UxmlBoolAttributeDescription _bottom = new() { name = "bottom-side", defaultValue = true };
        private readonly UxmlIntAttributeDescription _count = new() { name = "count", defaultValue = 3 };

        public override void Init(VisualElement ve, IUxmlAttributes bag, CreationContext cc)
        {
            // The base goes first, so the values read below are written after whatever it sets.
            base.Init(ve, bag, cc);
            var box = (EdgeBox)ve;
            box.top = _top.GetValueFromBag(bag, cc);
            box.bottom = _bottom.GetValueFromBag(bag, cc);
            box.count = _count.GetValueFromBag(bag, cc);
        }
    }

    /// <summary>
    /// This pairs the element type with its Traits. The tests do not call it by name; they reach it
    /// through the EdgeBox tags in the markup.
    /// </summary>
    public sealed class Factory : UxmlFactory<EdgeBox, Traits>;
}

[Collection("Engine")]
public sealed class TemplateTests : IDisposable
{
    private readonly TempDir _dir = new();

    public TemplateTests()
    {
        // Creating the inner directory also creates the UI directory above it, which the later
        // writes need.
        Directory.CreateDirectory(Path.Combine(_dir.Path, "UI", "Parts"));
        File.WriteAllText(Path.Combine(_dir.Path, "UI", "Parts", "Row.uxml"), """
            <ui:UXML xmlns:ui="UnityEngine.UIElements">
              <Style src="Row.uss" />
              <ui:Label name="cell" class="cell" text="row" />
            </ui:UXML>
            """);
        File.WriteAllText(Path.Combine(_dir.Path, "UI", "Parts", "Row.uss"), ".cell { color: #00ff00; }");
        File.WriteAllText(Path.Combine(_dir.Path, "UI", "Screen.uxml"), """
            <ui:UXML xmlns:ui="UnityEngine.UIElements" xmlns:t="Vantor.Engine.Tests.UI">
              <ui:Template name="Row" src="Parts/Row.uxml" />
              <Style src="Screen.uss" />
              <t:EdgeBox name="edges" bottom-side="false" count="7">
                <ui:Instance template="Row" name="first" class="inst" />
                <ui:Instance template="Row" name="second" />
              </t:EdgeBox>
              <EdgeBox name="plain" />
              <ui:Button name="go" text="Go" class="big primary" style="width: 90px;" />
              <ui:Toggle name="tg" label="Label" text="Text" value="true" />
              <ui:TextField name="tf" max-length="4" value="abcdefgh" />
              <ui:ProgressBar name="pb" value="30" high-value="60" title="Half" />
              <ui:ScrollView name="sv" mode="Horizontal" />
              <ui:RadioButtonGroup name="rg" choices="a, b" value="1" />
            </ui:UXML>
            """);
        File.WriteAllText(Path.Combine(_dir.Path, "UI", "Screen.uss"), ".big { height: 60px; } .inst .cell { font-size: 30px; }");
        Resources.RootOverride = _dir.Path;
    }

    public void Dispose()
    {
        // The override is static and would outlive this test, leaving later ones to look in a
        // deleted directory, so it is reset before the directory goes.
        Resources.RootOverride = null;
        _dir.Dispose();
    }

    [Fact]
    public void TemplatesBuildFreshTreesWithNestingSheetsAndAttributes()
    {
        // The harness starts with an empty document, as the tree under test comes from the
        // resource files.
        using var ui = new UiHarness("<UXML/>");
        var asset = Resources.Load<VisualTreeAsset>("UI/Screen");
        Assert.NotNull(asset);
        var a = asset.Instantiate();
        var b = asset.Instantiate();
        Assert.NotSame(a.Q("go"), b.Q("go"));
        // Resolved styles and layout are read below, so the tree has to be in the panel and a
        // frame must run first.
        ui.Root.Add(a);
        ui.Step();

        var edges = a.Q<EdgeBox>("edges")!;
        // The top-side attribute is absent and falls back to true, while bottom-side and count are
        // read from the markup.
        Assert.True(edges.top);
        Assert.False(edges.bottom);
        Assert.Equal(7, edges.count);
        var plain = a.Q<EdgeBox>("plain")!;
        Assert.True(plain.bottom);
        Assert.Equal(3, plain.count);

        var first = a.Q<TemplateContainer>("first")!;
        Assert.True(first.ClassListContains("inst"));
        // The green comes from the row's own sheet. The size of 30 comes from the outer sheet,
        // whose rule reaches into the instance through the class inst; the second instance lacks
        // that class and stays at 16.
        Assert.Equal("#00ff00", first.Q<Label>("cell")!.resolvedStyle.color.ToCss());
        Assert.Equal(30, first.Q<Label>("cell")!.resolvedStyle.fontSize);
        Assert.Equal(16, a.Q<TemplateContainer>("second")!.Q<Label>("cell")!.resolvedStyle.fontSize);

        var go = a.Q<Button>("go")!;
        Assert.Equal("Go", go.text);
        Assert.True(go.ClassListContains("big") && go.ClassListContains("primary"));
        // The width comes from the inline style attribute and the height from the class rule in
        // the screen's sheet.
        Assert.Equal(90, go.layout.width, 1);
        Assert.Equal(60, go.layout.height, 1);
        var tg = a.Q<Toggle>("tg")!;
        Assert.Equal(("Label", "Text", true), (tg.label, tg.text, tg.value));
        // With max-length at 4, the initial value abcdefgh is cut to its first four characters.
        Assert.Equal("abcd", a.Q<TextField>("tf")!.value);
        var pb = a.Q<ProgressBar>("pb")!;
        Assert.Equal((30f, 60f, "Half"), (pb.value, pb.highValue, pb.title));
        Assert.Equal(ScrollViewMode.Horizontal, a.Q<ScrollView>("sv")!.mode);
        Assert.Equal(1, a.Q<RadioButtonGroup>("rg")!.value);
    }

    [Fact]
    public void TemplateImagesLoadBesideTheTemplateOrFromTheResourcesRoot()
    {
        const string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect width=\"10\" height=\"10\"/></svg>";
        Directory.CreateDirectory(Path.Combine(_dir.Path, "Icons"));
        File.WriteAllText(Path.Combine(_dir.Path, "Icons", "root.svg"), svg);
        File.WriteAllText(Path.Combine(_dir.Path, "UI", "Parts", "near.svg"), svg);
        File.WriteAllText(Path.Combine(_dir.Path, "UI", "Parts", "Pictures.uxml"), """
            <ui:UXML xmlns:ui="UnityEngine.UIElements">
              <ui:Image name="near" src="near.svg" />
              <ui:Image name="root" src="Icons/root.svg" />
              <ui:Image name="none" src="Icons/missing.svg" />
            </ui:UXML>
            """);
        using var ui = new UiHarness("<UXML/>");
        // The images are checked straight after Instantiate, without a frame. One source lies
        // beside the template, one is found from the resources root, and the missing one leaves
        // null instead of throwing.
        var tree = Resources.Load<VisualTreeAsset>("UI/Parts/Pictures")!.Instantiate();
        Assert.NotNull(tree.Q<Image>("near")!.vectorImage);
        Assert.NotNull(tree.Q<Image>("root")!.vectorImage);
        Assert.Null(tree.Q<Image>("none")!.vectorImage);
    }

    [Fact]
    public void BrokenTemplatesAreReportedWithTheFileAndLine()
    {
        using var log = LogCapture.Start();
        var asset = VisualTreeAsset.Parse("<UXML>\n  <NoSuchElement name=\"x\" />\n  <Instance template=\"Missing\" />\n</UXML>", "UI/Broken.uxml");
        var tree = asset.Instantiate();
        // An unknown element still yields a placeholder with its name, so the rest of the tree can
        // be built.
        Assert.NotNull(tree.Q("x"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("UI/Broken.uxml:2") && l.Message.Contains("NoSuchElement"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("UI/Broken.uxml:3"));
        // This text is not well-formed XML. Parse must report it and still return an asset that
        // can be instantiated.
        VisualTreeAsset.Parse("<UXML><unclosed></UXML>", "UI/Bad.uxml").Instantiate();
        Assert.Contains(log.Lines, l => l.Message.Contains("UI/Bad.uxml:1"));
    }

    [Fact]
    public void DocumentsRebuildOnEnableAndSortByOrder()
    {
        using var rt = new TestRuntime();
        // Set again after the runtime is created, so the lookup uses this directory whatever
        // creating the runtime did to the static.
        Resources.RootOverride = _dir.Path;
        var lowGo = new GameObject("low");
        var low = lowGo.AddComponent<UIDocument>();
        // One document gets its template by path and the other gets a parsed asset, so both ways
        // are covered.
        low.templatePath = "UI/Screen";
        low.sortingOrder = 5;
        var highGo = new GameObject("high");
        var high = highGo.AddComponent<UIDocument>();
        high.sortingOrder = 1;
        high.visualTreeAsset = VisualTreeAsset.Parse("<UXML><Label name=\"top\" text=\"t\" /></UXML>");
        rt.Host.Step();
        var roots = Panel.Current.visualTree.hierarchy.Children().ToList();
        // Children are ordered by ascending sortingOrder, so the document with 1 comes before the
        // one with 5, although it was created later.
        Assert.Equal(new[] { high.rootVisualElement, low.rootVisualElement }, roots);
        var before = low.rootVisualElement.Q("go");
        Assert.NotNull(before);
        // Disabling removes the document's root at once, without a frame. Enabling builds a new
        // tree, so element references kept from before are stale.
        low.enabled = false;
        Assert.Single(Panel.Current.visualTree.hierarchy.Children());
        low.enabled = true;
        Assert.NotSame(before, low.rootVisualElement.Q("go"));
        // Changing the order on a live document moves its root straight away: 10 is now above 5,
        // so it goes last.
        high.sortingOrder = 10;
        Assert.Same(high.rootVisualElement, Panel.Current.visualTree.hierarchy.Children().Last());
    }
}
