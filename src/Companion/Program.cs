/*
 * Turns the command line into one run and its exit code. Main parses the options; Run builds the
 * resource folder and the view, then either writes one picture or hands the view to the window
 * loop. Exit code 2 means the arguments were refused, and 1 a missing font or a window that could
 * not open.
 */
namespace Vantor.Companion;

/// <summary>
/// The desktop companion: shows one presentation of the application's list full-window, slide by slide, and
/// exits when it is closed so that the application resumes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = CompanionOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("Vantor.Companion: " + error);
            Console.Error.WriteLine(CompanionOptions.Usage);
            return 2;
        }
        // A missing font is told from other missing files by the family name in its message, so
        // that name must stay in the text SlideFonts throws.
        try
        {
            return Run(options);
        }
        catch (FileNotFoundException e) when (e.Message.Contains(SlideFonts.Family, StringComparison.Ordinal))
        {
            Console.Error.WriteLine("Vantor.Companion: " + e.Message);
            return 1;
        }
    }

    internal static int Run(CompanionOptions options)
    {
        var resources = options.ResourcesDir is null ? ResourceFolder.BesideProgram() : new ResourceFolder(options.ResourcesDir);
        using var view = new CompanionView(resources, options.Content, options.Slide);
        // Slide numbers count from 1: with 5 slides, 5 passes and 6 is refused.
        if (view.Screen == CompanionScreen.Presentation && options.Slide > view.SlideCount)
        {
            Console.Error.WriteLine("Vantor.Companion: \u201C" + options.Content + "\u201D has " + view.SlideCount + " slides, not " + options.Slide);
            Console.Error.WriteLine(CompanionOptions.Usage);
            return 2;
        }
        // A problem is reported but does not stop the run.
        if (view.Problem is not null) Console.Error.WriteLine("Vantor.Companion: " + view.Problem);
        if (options.Headless)
        {
            using var bitmap = HeadlessRenderer.Render(view, options.Width, options.Height);
            HeadlessRenderer.WritePng(bitmap, options.ScreenshotPath!);
            return 0;
        }
        return new WindowHost(view, options).Run();
    }
}
