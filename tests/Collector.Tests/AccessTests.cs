/*
 * Exercises the rules that guard the collector: which requests a study key lets in, how the
 * sign-in form swaps that key for a cookie, and on which addresses it may listen. The request
 * tests start a collector with the shared Key, send good and bad credentials, and then search the
 * captured logs for the key. The address tests go through RefusalToListen on options built by hand
 * or from configuration, which binds no port. The last test runs the collector as a separate
 * process, so that exit code and error output can be checked.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace Vantor.Collector.Tests;

/// <summary>The study key: who is let in, how the page signs in, and where the collector may listen.</summary>
public sealed class AccessTests
{
    /// <summary>
    /// Mixed characters matter here: the lower-case letters make the upper-cased variant a
    /// different key. The text is also distinctive enough that finding it in a log or a cookie can
    /// only mean a leak.
    /// </summary>
    private const string Key = "s3cret-study-key-2026";

    [SkippableFact]
    public async Task With_a_key_set_every_request_without_it_is_refused_401()
    {
        await using var c = await CollectorServer.StartAsync(Backend.Sqlite, null, "--StudyKey", Key);
        var body = Sample.Body(Sample.Event("medic-1", Sample.Session, Sample.Session + 1, "SESSION_START"));
        // Covers no key, an empty one, an unrelated one and two near misses:
        // "s3cret-study-key-202" (last character cut) and "S3CRET-STUDY-KEY-2026". A prefix match
        // or a comparison that ignores case would let one of these through.
        foreach (var key in new[] { null, "", "wrong", Key[..^1], Key.ToUpperInvariant() })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostAsync("/events", body, key: key)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostAsync("/upload", Sample.Upload("medic-1"), "application/octet-stream", key)).StatusCode);
            foreach (var path in new[] { "/", "/learners/medic-1", "/export/events.csv", "/export/xapi.json", "/export/summary.csv" })
            {
                var get = new HttpRequestMessage(HttpMethod.Get, path);
                // For null the header is left out altogether, which is a different case from
                // sending it empty.
                if (key is not null) get.Headers.Add("X-Study-Key", key);
                Assert.Equal(HttpStatusCode.Unauthorized, (await c.Client.SendAsync(get)).StatusCode);
            }
        }
        // The tuple counts events, sessions and uploads. Five keys with two posts apiece make ten
        // refused writes, and none may leave a row behind.
        Assert.Equal((0, 0, 0), await c.CountsAsync());

        // The body is the one refused above, so its acceptance shows that the key, not the
        // content, caused the refusals.
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync("/events", body, key: Key)).StatusCode);
        var export = new HttpRequestMessage(HttpMethod.Get, "/export/events.csv");
        export.Headers.Add("X-Study-Key", Key);
        var csv = await (await c.Client.SendAsync(export)).Content.ReadAsStringAsync();
        Assert.Contains("medic-1", csv);
        Assert.Equal(1, (await c.CountsAsync()).Events);

        Assert.DoesNotContain(Key, c.Logs.All);
        // A rejected key must stay out of the log as well, since a mistyped key can be close to
        // the real one.
        Assert.DoesNotContain("wrong", c.Logs.All);
    }

    [SkippableFact]
    public async Task The_sign_in_form_sets_a_cookie_that_opens_the_page_and_exports_but_holds_no_key()
    {
        await using var c = await CollectorServer.StartAsync(Backend.Sqlite, null, "--StudyKey", Key);
        var page = await c.Client.GetAsync("/");
        Assert.Equal(HttpStatusCode.Unauthorized, page.StatusCode);
        Assert.Contains("<form class=\"signin\"", await page.Content.ReadAsStringAsync());

        // Redirects are not followed, because the test has to see the redirect status itself and
        // not the page behind it. The cookie container is kept in reach so that what the server
        // set can be inspected.
        using var handler = new HttpClientHandler { UseCookies = true, CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        using var browser = new HttpClient(handler) { BaseAddress = new Uri(c.Url) };
        var wrong = await browser.PostAsync("/signin", new FormUrlEncodedContent([new("key", "guess")]));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Contains("That study key is not right.", await wrong.Content.ReadAsStringAsync());
        // A failed sign-in must not leave a cookie, not even an invalid one; the single-cookie
        // check after the right key relies on this too.
        Assert.Empty(handler.CookieContainer.GetAllCookies());

        var right = await browser.PostAsync("/signin", new FormUrlEncodedContent([new("key", Key)]));
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        var cookie = Assert.Single(handler.CookieContainer.GetAllCookies());
        Assert.True(cookie.HttpOnly);
        // The value is unescaped first, so that percent-encoding cannot hide the key from the
        // search.
        Assert.DoesNotContain(Key, Uri.UnescapeDataString(cookie.Value));
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("/")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("/export/summary.csv")).StatusCode);

        // A forged cookie is refused.
        using var forged = new HttpClient { BaseAddress = new Uri(c.Url) };
        // Sends the correct key itself as the cookie value. Knowing the key is not enough here:
        // the cookie has to be one that the sign-in issued.
        forged.DefaultRequestHeaders.Add("Cookie", "collector_review=" + Uri.EscapeDataString(Key));
        Assert.Equal(HttpStatusCode.Unauthorized, (await forged.GetAsync("/")).StatusCode);

        var signOut = await browser.PostAsync("/signout", null);
        Assert.Equal(HttpStatusCode.Redirect, signOut.StatusCode);
        // Uses the same client whose cookie opened this page before, so the refusal is the effect
        // of signing out.
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.GetAsync("/")).StatusCode);
        Assert.DoesNotContain(Key, c.Logs.All);
    }

    public static TheoryData<string, string, string?> Listening => new()
    {
        // urls, study key, what the refusal says (null: it starts)
        { "http://127.0.0.1:5080", "", null },
        { "http://localhost:5080", "", null },
        { "http://[::1]:5080", "", null },
        { "http://127.0.0.1:5080;http://[::1]:5080", "k", null },
        { "http://0.0.0.0:5080", "", "no StudyKey" },
        { "https://0.0.0.0:5443", "", "no StudyKey" },
        { "http://*:5080", "", "no StudyKey" },
        { "http://203.0.113.20:5080", "k", "HTTPS only" },
        { "http://+:5080", "k", "HTTPS only" },
        { "http://127.0.0.1:5080;http://198.51.100.5:5080", "k", "HTTPS only" },
        { "https://0.0.0.0:5443", "k", null },
        { "https://[::]:5443", "k", null },
        { "ftp://127.0.0.1:21", "", "is not an address" },
    };

    [Theory]
    [MemberData(nameof(Listening))]
    public void Off_loopback_it_needs_a_key_and_HTTPS(string urls, string key, string? refusal)
    {
        // An address without a semicolon becomes a list of one. The options are only questioned,
        // so the ports in the table need not be free.
        var options = new CollectorOptions { Urls = urls.Split(';'), StudyKey = key };
        var said = options.RefusalToListen();
        if (refusal is null) Assert.Null(said);
        else Assert.Contains(refusal, said);
    }

    [SkippableFact]
    public async Task Over_HTTPS_with_a_certificate_it_serves_and_marks_the_sign_in_cookie_secure()
    {
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", rsa,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // The validity runs from a day ago to a day ahead, so the certificate is already valid
        // when the handshake takes place.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var dir = Directory.CreateTempSubdirectory("collector-tls-").FullName;
        var pfx = Path.Combine(dir, "cert.pfx");
        // The PFX carries the private key along with the certificate; Kestrel needs both and opens
        // the file with the password passed below.
        File.WriteAllBytes(pfx, cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pw"));
        var url = "https://127.0.0.1:" + Tools.FreePort();
        var logs = new LogCapture();
        // Builds the application directly, so this test has to start, stop and clean it up itself.
        // The callback registers the log capture as a logging provider before the application is
        // built.
        var app = CollectorApp.Create(["--urls", url, "--DataDir", dir, "--StudyKey", Key,
            "--Kestrel:Certificates:Default:Path", pfx, "--Kestrel:Certificates:Default:Password", "pw"],
            b => b.Services.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(logs));
        await app.StartAsync();
        try
        {
            var thumbprint = cert.Thumbprint;
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == thumbprint,
                AllowAutoRedirect = false,
            };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(url) };
            var post = new HttpRequestMessage(HttpMethod.Post, "/events")
            {
                Content = new StringContent(Sample.Body(Sample.Event("medic-1", Sample.Session, Sample.Session + 1, "SESSION_START"))),
            };
            post.Headers.Add("X-Study-Key", Key);
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(post)).StatusCode);
            var signIn = await http.PostAsync("/signin", new FormUrlEncodedContent([new("key", Key)]));
            // Both attributes must appear in the same Set-Cookie header. Case is ignored because
            // attribute names are case-insensitive.
            Assert.Contains(signIn.Headers.GetValues("Set-Cookie"), h => h.Contains("secure", StringComparison.OrdinalIgnoreCase) && h.Contains("httponly", StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(Key, logs.All);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled SQLite connections can keep the database file open after the application is
            // disposed, and on Windows that would make the directory delete fail. Hence the order:
            // stop, dispose, clear the pools, delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Endpoints_given_to_the_web_server_directly_obey_the_same_rules()
    {
        // Sets an address through Kestrel's own endpoint section and leaves the usual urls setting
        // out, so the refusal shows that From reads that section too.
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Kestrel:Endpoints:Open:Url"] = "http://0.0.0.0:5080" }).Build();
        Assert.Contains("no StudyKey", CollectorOptions.From(config).RefusalToListen());
    }

    [SkippableFact]
    public void Started_on_every_address_without_a_key_it_exits_with_the_reason()
    {
        var dir = Directory.CreateTempSubdirectory("collector-refuse-").FullName;
        try
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Collector.dll");
            // The port is a free one, so an address conflict cannot be what ends the process.
            var r = Tools.Run("dotnet", [dll, "--urls", "http://0.0.0.0:" + Tools.FreePort(), "--DataDir", dir], TimeSpan.FromSeconds(60));
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("no StudyKey is set", r.Stderr);
            // No database file may exist afterwards: the refusal has to come before the store is
            // created.
            Assert.False(File.Exists(Path.Combine(dir, "collector.db")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
