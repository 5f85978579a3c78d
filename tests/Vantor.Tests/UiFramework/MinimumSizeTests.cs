/*
 * Guards the smallest legible text in two ways that cover for each other. One test reads the style
 * sheets as text and scales each pixel size it finds, so it also covers rules that no open panel
 * uses. The other opens the menu panels in a real 1024x640 window and measures the resolved sizes,
 * which also catches sizes that come from elsewhere than a literal in a sheet.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Engine.Desktop;
using Vantor.Engine.UI;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.UiFramework;

/// <summary>At the smallest window the UI scales to 0.8; no text may then be drawn below 11 px.</summary>
[Collection("App")]
public sealed partial class MinimumSizeTests
{
    private const float SmallestText = 11f;

    /// <summary>
    /// Finds only literal pixel sizes, with the number in group 1: "font-size: 14px" gives 14,
    /// while a size given through a variable is not matched.
    /// </summary>
    [GeneratedRegex(@"font-size:\s*([0-9.]+)px")]
    private static partial Regex FontSize();

    [Fact]
    public void No_style_sheet_sets_text_that_falls_below_11_px_at_the_minimum_window()
    {
        // The tighter of the two directions decides the scale. At 0.8, a 14px rule gives 11.2 and
        // passes, while 13px gives 10.4 and is reported.
        var scale = Math.Min(DesktopHost.MinimumWidth / Panel.ReferenceWidth, DesktopHost.MinimumHeight / Panel.ReferenceHeight);
        Assert.Equal((1024, 640), (DesktopHost.MinimumWidth, DesktopHost.MinimumHeight));
        var sheets = Directory.GetFiles(Path.Combine(Resources.Root, "UI"), "*.uss", SearchOption.AllDirectories);
        // Without this, a wrong folder would give an empty list and the test would pass without
        // checking anything.
        Assert.NotEmpty(sheets);
        var tooSmall = (from sheet in sheets
                        from Match m in FontSize().Matches(File.ReadAllText(sheet))
                        let px = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)
                        where px * scale < SmallestText
                        select Path.GetFileName(sheet) + ": " + m.Value).ToList();
        Assert.True(tooSmall.Count == 0, string.Join("\n", tooSmall));
    }

    [Fact]
    public void Every_menu_panel_draws_its_text_at_11_px_or_more_in_a_1024x640_window()
    {
        using var menu = new MenuHost(o => o.Prefs.Add(new("Unlock", "1")), width: 1024, height: 640);
        var c = menu.Controller;
        menu.SignIn("small01");
        var smallest = float.MaxValue;
        var where = "";
        foreach (MainMenuPanel panel in new MainMenuPanel[]
                 {
                     c.enterInfoScreen, c.introUIScreen, c.topicSelectScreen, c.objectiveSelectScreen, c.topicActivitySelectScreen,
                     c.sjtSelectScreen, c.rapidRefreshScreen, c.tocScreen, c.settingsScreen, c.dataAdminScreen, c.aboutScreen,
                 })
        {
            c.Show(panel);
            menu.Step(3);
            Assert.Equal(0.8f, Panel.Current.scale, 3);
            foreach (var text in Panel.Current.visualTree.Query<TextElement>().ToList())
            {
                // Text that is hidden or empty is never drawn, so its size does not matter.
                if (!Panel.IsShown(text) || string.IsNullOrEmpty(text.text)) continue;
                // The resolved size is in panel units; multiplying by the panel's scale gives
                // window pixels.
                var px = text.resolvedStyle.fontSize * Panel.Current.scale;
                if (px < smallest) (smallest, where) = (px, panel.GetType().Name + " " + text.name + " \"" + text.text + "\"");
            }
        }
        Assert.True(smallest >= SmallestText, "smallest text " + smallest + " px: " + where);
    }
}
