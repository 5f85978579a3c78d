using System.ComponentModel;
using System.Diagnostics;
using SkiaSharp;
using Vantor.Engine.UI;

namespace Vantor.Engine.Video;

/// <summary>
/// Plays a video file into an image element: ffmpeg decodes on a worker thread and pipes raw RGBA frames at a fixed
/// rate into a short queue; the frame updates show them by the game clock, so a paused or headless game keeps the
/// clip in step with everything else. <see cref="prepareCompleted"/> is
/// raised with the first picture and <see cref="loopPointReached"/> at the end of the clip, both on the main
/// thread. A clip that cannot be played (no ffmpeg, a missing or unreadable file) logs an error naming the file
/// and ends at once, so whoever waits for the end is never left waiting.
/// </summary>
public sealed class VideoPlayer : MonoBehaviour
{
    /// <summary>The program that decodes; a setting for machines where it is not on the path.</summary>
    public static string FfmpegPath = "ffmpeg";

    public string url = "";
    public Image? targetImage;
    public int frameWidth = 480;
    public int frameHeight = 270;

    /// <summary>Frames per second the clip is decoded at.</summary>
    public int frameRate = 25;

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? loopPointReached;

    private System.Collections.Concurrent.BlockingCollection<byte[]>? _frames;
    private volatile bool _decoded;
    private int _generation;
    private float _clock;
    private int _shown;
    private Thread? _worker;
    private Process? _process;
    private Texture2D? _texture;
    private bool _prepared;

    public bool isPlaying { get; private set; }

    public void Play()
    {
        Stop();
        var generation = ++_generation;
        var path = url ?? "";
        isPlaying = true;
        _prepared = false;
        if (!File.Exists(path))
        {
            Fail(generation, "VideoPlayer: cannot play " + path + ": no such file");
            return;
        }
        Process process;
        try
        {
            var info = new ProcessStartInfo(FfmpegPath)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in new[]
                     {
                         "-v", "error", "-nostdin", "-i", path, "-an",
                         "-vf", $"fps={frameRate},scale={frameWidth}:{frameHeight}:force_original_aspect_ratio=decrease,pad={frameWidth}:{frameHeight}:(ow-iw)/2:(oh-ih)/2",
                         "-f", "rawvideo", "-pix_fmt", "rgba", "-",
                     })
                info.ArgumentList.Add(a);
            process = Process.Start(info) ?? throw new Win32Exception("no process");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Fail(generation, "VideoPlayer: cannot play " + path + ": " + FfmpegPath + " could not be started (" + e.Message + ")");
            return;
        }
        _process = process;
        _frames = new System.Collections.Concurrent.BlockingCollection<byte[]>(8);
        _decoded = false;
        _clock = 0;
        _shown = 0;
        var size = frameWidth * frameHeight * 4;
        _worker = new Thread(() => Decode(process, path, size, generation)) { IsBackground = true, Name = "video " + Path.GetFileName(path) };
        _worker.Start();
    }

    /// <summary>Stops the clip; nothing more is reported for it.</summary>
    public void Stop()
    {
        _generation++;
        isPlaying = false;
        var frames = _frames;
        _frames = null;
        if (frames is not null)
        {
            frames.CompleteAdding();
            while (frames.TryTake(out _)) { }
        }
        var process = _process;
        _process = null;
        if (process is not null)
        {
            try
            {
                if (!process.HasExited) process.Kill();
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
            process.Dispose();
        }
        _worker = null;
    }

    private void Decode(Process process, string path, int size, int generation)
    {
        var runtime = MainThread.Runtime;
        var queue = _frames!;
        var frames = 0;
        try
        {
            var stream = process.StandardOutput.BaseStream;
            var stderr = process.StandardError.ReadToEndAsync();
            while (true)
            {
                var buffer = new byte[size];
                var read = 0;
                while (read < size)
                {
                    var n = stream.Read(buffer, read, size - read);
                    if (n <= 0) break;
                    read += n;
                }
                if (read < size) break;
                frames++;
                // Waits while the queue is full; a stopped clip completes it, which ends the wait.
                queue.Add(buffer);
            }
            process.WaitForExit();
            var error = stderr.Result.Trim();
            if (frames == 0 || process.ExitCode != 0)
            {
                MainThread.Post(runtime, () => Fail(generation, "VideoPlayer: cannot play " + path + ": " + (error.Length > 0 ? error : "no picture decoded")));
                return;
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            return;
        }
        _decoded = true;
    }

    private void Fail(int generation, string message)
    {
        if (generation != _generation) return;
        Debug.LogError(message);
        Ended(generation);
    }

    private void Ended(int generation)
    {
        if (generation != _generation) return;
        isPlaying = false;
        loopPointReached?.Invoke(this);
    }

    protected override void Update()
    {
        if (!isPlaying || _frames is not { } queue) return;
        // The clip's clock starts with its first picture, so a slow start-up skips nothing.
        if (_prepared) _clock += Time.deltaTime;
        // Show every frame that is due by the clip's clock (the newest of them is what stays on screen).
        byte[]? due = null;
        while (_shown * (1f / frameRate) <= _clock && queue.TryTake(out var frame))
        {
            due = frame;
            _shown++;
        }
        if (due is not null) Show(due);
        if (_decoded && queue.Count == 0 && _shown * (1f / frameRate) <= _clock) Ended(_generation);
    }

    private void Show(byte[] frame)
    {
        var info = new SKImageInfo(frameWidth, frameHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(frame, 0, bitmap.GetPixels(), frame.Length);
        var previous = _texture;
        _texture = Texture2D.FromBitmap(bitmap);
        if (targetImage is not null) targetImage.image = _texture;
        previous?.Dispose();
        if (_prepared) return;
        _prepared = true;
        prepareCompleted?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Stop();
        if (targetImage?.image == _texture && targetImage is not null) targetImage.image = null;
        _texture?.Dispose();
        _texture = null;
    }
}
