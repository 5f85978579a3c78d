using System.Diagnostics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Tests.UiFramework;
using Xunit;

namespace Vantor.Tests.Scenarios;

/// <summary>
/// The video player: a baked probe clip is decoded into its image and reported prepared, then ended, on the main
/// thread; a clip that cannot be played logs an error naming the file and ends at once.
/// </summary>
[Collection("App")]
public sealed class VideoPlayerTests
{
    private static string Clip(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Vantor", "Assets", "StreamingAssets", "Videos", "Infant_CHI", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("no clip " + name);
    }

    private static (VideoPlayer Player, Image Image, List<string> Calls) Player(string url)
    {
        var go = new GameObject("Video");
        var player = go.AddComponent<VideoPlayer>();
        var image = new Image();
        player.targetImage = image;
        player.url = url;
        var calls = new List<string>();
        var main = Environment.CurrentManagedThreadId;
        player.prepareCompleted += _ => calls.Add("prepared" + (Environment.CurrentManagedThreadId == main ? "" : " off the main thread"));
        player.loopPointReached += _ => calls.Add("ended" + (Environment.CurrentManagedThreadId == main ? "" : " off the main thread"));
        return (player, image, calls);
    }

    [Fact]
    public void A_baked_clip_shows_its_frames_and_reports_prepared_then_ended_on_the_main_thread()
    {
        using var ui = new UiHost();
        var (player, image, calls) = Player(Clip("pupils_0.mp4"));
        player.Play();
        var clock = Stopwatch.StartNew();
        float? prepared = null;
        while (!calls.Contains("ended") && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            ui.Step();
            if (prepared is null && calls.Contains("prepared")) prepared = Time.time;
            Thread.Sleep(1);
        }
        var played = Time.time - (prepared ?? float.NaN);
        Assert.Equal(new[] { "prepared", "ended" }, calls);
        Assert.NotNull(image.image);
        Assert.Equal(player.frameWidth, image.image!.width);
        Assert.False(player.isPlaying);
        // Shown by the game clock at the clip's own rate: the 3 s clip ends no sooner than 3 s of game time after its
        // first picture (later when the decoder falls behind a headless clock that runs faster than real time).
        Assert.InRange(played, 2.9f, 20f);
    }

    [Fact]
    public void A_missing_file_or_a_missing_decoder_logs_the_file_and_counts_as_the_end_of_the_clip()
    {
        using var ui = new UiHost();
        var missing = Path.Combine(ui.DataDir, "no-such-clip.mp4");
        var (player, _, calls) = Player(missing);
        player.Play();
        Assert.Equal(new[] { "ended" }, calls);
        Assert.Contains(ui.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot play " + missing));

        var previous = VideoPlayer.FfmpegPath;
        try
        {
            VideoPlayer.FfmpegPath = Path.Combine(ui.DataDir, "no-ffmpeg-here");
            var (second, _, secondCalls) = Player(Clip("pupils_0.mp4"));
            second.Play();
            Assert.Equal(new[] { "ended" }, secondCalls);
            Assert.Contains(ui.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cannot play " + Clip("pupils_0.mp4")));
        }
        finally { VideoPlayer.FfmpegPath = previous; }
    }

    [Fact]
    public void A_stopped_clip_reports_nothing_more()
    {
        using var ui = new UiHost();
        var (player, _, calls) = Player(Clip("airway_0.mp4"));
        player.Play();
        player.Stop();
        for (var i = 0; i < 60; i++)
        {
            ui.Step();
            Thread.Sleep(5);
        }
        Assert.Empty(calls);
    }
}
