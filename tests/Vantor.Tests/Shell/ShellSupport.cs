/*
 * Provides substitutes for two things outside the application: a program it starts and a server it
 * calls. The script appends its arguments to a text file, which Starts parses back into one list
 * per start. The endpoint serves from a background task between construction and Dispose, and
 * tests read what it received from Requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Tests.Shell;

/// <summary>A stand-in for the companion program: a script that records its arguments and exits at once.</summary>
public sealed class CompanionStandIn
{
    public CompanionStandIn(string folder)
    {
        ScriptPath = Path.Combine(folder, "companion-stand-in.sh");
        ArgsPath = Path.Combine(folder, "companion-args.txt");
        // Writes one argument per line and closes each start with a line "--". Starting it with a
        // and b gives the lines a, b and --, which Starts reads as one list of two.
        File.WriteAllText(ScriptPath, "#!/bin/sh\nprintf '%s\\n' \"$@\" >> \"" + ArgsPath + "\"\nprintf -- '--\\n' >> \"" + ArgsPath + "\"\nexit 0\n");
        File.SetUnixFileMode(ScriptPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string ScriptPath { get; }
    public string ArgsPath { get; }

    /// <summary>The argument lists of every start so far, one list per start.</summary>
    public List<List<string>> Starts()
    {
        var result = new List<List<string>>();
        // The script creates the file on its first start, so a missing file means no starts.
        if (!File.Exists(ArgsPath)) return result;
        var current = new List<string>();
        foreach (var line in File.ReadAllLines(ArgsPath))
        {
            if (line == "--") { result.Add(current); current = new List<string>(); }
            else current.Add(line);
        }
        return result;
    }
}

/// <summary>A local HTTP endpoint on 127.0.0.1 answering every request with one text, keeping the bodies it got.</summary>
public sealed class LocalEndpoint : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public LocalEndpoint(string answer)
    {
        Answer = answer;
        Port = Ports.Free();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        // Has to come before Serve is launched, because its loop ends at once when the listener is
        // not listening.
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url => "http://127.0.0.1:" + Port + "/";
    /// <summary>
    /// Read again for each request, so a test can change the answer while the endpoint runs.
    /// </summary>
    public string Answer { get; set; }
    public List<(string Path, string ContentType, byte[] Body)> Requests { get; } = new();

    /// <summary>An address on 127.0.0.1 where nothing listens: the request gets no answer at all.</summary>
    public static string DeadUrl() => "http://127.0.0.1:" + Ports.Free() + "/";


    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            // Recorded before the answer is sent, so a client that has its answer can rely on the
            // entry being there.
            lock (Requests) Requests.Add((context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "", body.ToArray()));
            var bytes = Encoding.UTF8.GetBytes(Answer);
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
