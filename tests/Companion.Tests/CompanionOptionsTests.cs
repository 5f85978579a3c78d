/*
 * Pins down how the companion's command line is read. CompanionOptions.Parse is called directly
 * for most cases: it gives null and an error text for a bad line, or filled options for a good
 * one. The last test goes through Program.Main instead, to check what a user sees, namely the exit
 * code and the usage text on standard error.
 */
using Xunit;

namespace Vantor.Companion.Tests;

public class CompanionOptionsTests
{
    private const string Pkg = "org.example.vantor.companion";
    /// <summary>
    /// The action must be the package name plus this suffix; Malformed varies the suffix, the
    /// prefix and the letter case in turn, and expects a refusal each time.
    /// </summary>
    private const string Act = Pkg + ".ACTION_SEND_STRING";

    /// <summary>
    /// Each row pairs a bad command line with a fragment its error must contain. Apart from the
    /// empty line, a row departs from a valid command in one respect, so the fragment shows which
    /// rule refused it. When adding a row, keep the rest of its arguments valid, or another rule
    /// may answer first.
    /// </summary>
    public static TheoryData<string[], string> Malformed => new()
    {
        { Array.Empty<string>(), "package" },
        { new[] { "--package", Pkg, "--extra", "presentation=Red Flags" }, "action" },
        { new[] { "--action", Act, "--extra", "presentation=Red Flags" }, "package" },
        { new[] { "--action", Act, "--package", Pkg }, "extra" },
        { new[] { "--action", Pkg + ".ACTION_VIEW", "--package", Pkg, "--extra", "presentation=Red Flags" }, "is not" },
        { new[] { "--action", "other.pkg.ACTION_SEND_STRING", "--package", Pkg, "--extra", "presentation=Red Flags" }, "is not" },
        { new[] { "--action", Act.ToLowerInvariant(), "--package", Pkg, "--extra", "presentation=Red Flags" }, "is not" },
        { new[] { "--action", Act, "--package", Pkg, "--extra", "title=Red Flags" }, "presentation=" },
        { new[] { "--action", Act, "--package", Pkg, "--extra", "Red Flags" }, "presentation=" },
        { new[] { "--action", Act, "--package", Pkg, "--extra" }, "needs a value" },
        { new[] { "--action", Act, "--package", Pkg, "--extra", "presentation=A", "--extra", "presentation=B" }, "twice" },
        { new[] { "--action", Act, "--package", Pkg, "--extra", "presentation=A", "--verbose" }, "unknown" },
        { new[] { "--action", Act, "--package", Pkg, "--extra", "presentation=A", "--headless" }, "--screenshot" },
        { new[] { "--action", Act, "--package", Pkg, "--extra", "presentation=A", "--slide", "0" }, "--slide" },
        { new[] { "--action", Act, "--package", Pkg, "--extra", "presentation=A", "--frames", "-3" }, "--frames" },
        { new[] { "--action", Act, "--package", Pkg, "--extra", "presentation=A", "--size", "1280" }, "--size" },
        { new[] { "--action", Act, "--package", "", "--extra", "presentation=A" }, "package" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_command_lines_are_refused_with_a_reason(string[] args, string reasonPart)
    {
        Assert.Null(CompanionOptions.Parse(args, out var error));
        Assert.Contains(reasonPart, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the first equals sign separates key from value, so "presentation=a=b" gives "a=b". An
    /// empty title is accepted here; the view deals with it later.
    /// </summary>
    [Theory]
    [InlineData("presentation=Primary Assessment", "Primary Assessment")]
    [InlineData("presentation=CONTROL_GROUP", "CONTROL_GROUP")]
    [InlineData("presentation=a=b", "a=b")]
    [InlineData("presentation=", "")]
    public void The_extra_carries_the_title_after_the_first_equals_sign(string extra, string content)
    {
        var options = CompanionOptions.Parse(new[] { "--action", Act, "--package", Pkg, "--extra", extra }, out var error);
        // Passing the error as the message makes a failed parse show its reason in the test
        // output.
        Assert.True(options is not null, error);
        Assert.Equal(content, options.Content);
        Assert.Equal(Pkg, options.Package);
        // Neither option was given, so these are the defaults: a visible window and slide 1.
        Assert.False(options.Headless);
        Assert.Equal(1, options.Slide);
    }

    [Fact]
    public void Options_for_tests_and_screenshots_are_read_in_any_order()
    {
        // The required options come last on purpose. --headless takes no value and is followed
        // directly by --screenshot, without which it would be refused.
        var options = CompanionOptions.Parse(new[]
        {
            "--headless", "--screenshot", "out/s.png", "--slide", "3", "--extra", "presentation=Red Flags",
            "--resources", "/tmp/res", "--size", "800x500", "--package", Pkg, "--action", Act,
        }, out var error);
        Assert.True(options is not null, error);
        Assert.True(options.Headless);
        Assert.Equal("out/s.png", options.ScreenshotPath);
        Assert.Equal(3, options.Slide);
        Assert.Equal("/tmp/res", options.ResourcesDir);
        Assert.Equal((800, 500), (options.Width, options.Height));
        Assert.Equal("Red Flags", options.Content);
    }

    [Fact]
    public void A_malformed_command_line_prints_the_usage_and_exits_2()
    {
        var stderr = new StringWriter();
        // Console.Error is shared by the whole process, so the old writer is kept and put back in
        // the finally block, even if Main throws.
        var before = Console.Error;
        Console.SetError(stderr);
        int code;
        try
        {
            // The action's prefix "x" differs from the package, which is enough for the parser to
            // refuse the line.
            code = Program.Main(new[] { "--action", "x.ACTION_SEND_STRING", "--package", Pkg, "--extra", "presentation=A" });
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Equal(2, code);
        Assert.Contains("usage: Vantor.Companion --action <package>.ACTION_SEND_STRING", stderr.ToString(), StringComparison.Ordinal);
    }
}
