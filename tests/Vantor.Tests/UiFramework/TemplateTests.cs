/*
 * Checks the shared style sheets and templates in UI/Common as they are loaded from the resources.
 * The file lists are read from disk when the cases are gathered, so each sheet and template
 * becomes a case of its own and a new one is covered without a change here. Two further tests pin
 * the theme's colour tokens and how a template sets the sides of a SafeArea.
 */
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.UiFramework;

[Collection("App")]
public sealed class TemplateTests
{
    /// <summary>
    /// Turns a file into the path that Resources.Load takes, relative and without extension:
    /// Theme.uss in that folder becomes "UI/Common/Theme".
    /// </summary>
    private static IEnumerable<string> Files(string pattern) =>
        Directory.GetFiles(Path.Combine(Resources.Root, "UI", "Common"), pattern).Select(f => "UI/Common/" + Path.GetFileNameWithoutExtension(f));

    public static TheoryData<string> Sheets() => new(Files("*.uss"));
    public static TheoryData<string> Templates() => new(Files("*.uxml"));

    [Theory]
    [MemberData(nameof(Sheets))]
    public void Every_shared_sheet_parses_without_a_warning(string path)
    {
        var sheet = Resources.Load<StyleSheet>(path);
        Assert.NotNull(sheet);
        Assert.Empty(sheet!.diagnostics);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_shared_template_builds_without_an_error(string path)
    {
        using var host = new UiHost();
        var tree = Resources.Load<VisualTreeAsset>(path)!.Instantiate();
        var go = new GameObject("doc");
        go.AddComponent<UIDocument>().rootVisualElement.Add(tree);
        host.Step(2);
        // Anything logged above or beside Info fails, warnings included. The template is put in a
        // live document and stepped first, so that problems found only during styling or layout
        // reach the log too.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_theme_defines_every_design_token()
    {
        // Compared as plain text, so spacing and letter case count: the sheet must hold exactly
        // "--ink: #1D2733;" for that token.
        var text = File.ReadAllText(Path.Combine(Resources.Root, "UI", "Common", "Theme.uss"));
        foreach (var (token, value) in new[]
                 {
                     ("--bg-app", "#101820"), ("--bg-chrome", "#1B2733"), ("--bg-surface", "#F4F6F8"), ("--bg-card", "#FFFFFF"),
                     ("--ink", "#1D2733"), ("--ink-muted", "#5B6B7B"), ("--ink-inverse", "#FFFFFF"), ("--learn", "#6CC4A2"),
                     ("--practice", "#7A77D1"), ("--test", "#C37A24"), ("--rapid", "#C8413B"), ("--correct", "#2E9E5B"),
                     ("--wrong", "#C8413B"), ("--focus", "#4DA3FF"),
                 })
            Assert.Contains(token + ": " + value + ";", text);
    }

    [Fact]
    public void A_template_reads_the_safe_area_sides_and_defaults_them_to_true()
    {
        var tree = VisualTreeAsset.Parse("<UXML><SafeArea name=\"A\" right-side=\"false\" /><SafeArea name=\"B\" /></UXML>").Instantiate();
        var a = tree.Q<_Halden_.UI.Components.SafeArea>("A")!;
        var b = tree.Q<_Halden_.UI.Components.SafeArea>("B")!;
        Assert.Equal((true, true, false, true), (a.topSide, a.leftSide, a.rightSide, a.bottomSide));
        Assert.Equal((true, true, true, true), (b.topSide, b.leftSide, b.rightSide, b.bottomSide));
    }
}
