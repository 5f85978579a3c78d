using System.Security.Cryptography;
using System.Text;

namespace Vantor.Collector.Access;

/// <summary>
/// The study key: requests carry it in the X-Study-Key header, or (the review page in a browser) a cookie set by
/// the sign-in form that holds a token derived from the key, never the key itself. Comparisons take the same
/// time whatever the guess.
/// </summary>
public sealed class StudyKeyGate
{
    public const string Header = "X-Study-Key";
    public const string Cookie = "collector_review";
    private readonly byte[]? _keyHash;
    private readonly byte[]? _cookieToken;

    public StudyKeyGate(string studyKey)
    {
        if (studyKey.Length == 0) return;
        _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(studyKey));
        _cookieToken = HMACSHA256.HashData(Encoding.UTF8.GetBytes(studyKey), "vantor-collector review sign-in"u8);
    }

    public bool Enabled => _keyHash is not null;

    /// <summary>Whether <paramref name="candidate"/> is the key (hashing first makes the comparison length-blind).</summary>
    public bool IsKey(string? candidate)
    {
        if (_keyHash is null) return true;
        if (candidate is null) return false;
        return CryptographicOperations.FixedTimeEquals(_keyHash, SHA256.HashData(Encoding.UTF8.GetBytes(candidate)));
    }

    public string CookieValue => _cookieToken is null ? "" : Convert.ToBase64String(_cookieToken);

    private bool IsCookie(string? value)
    {
        if (_cookieToken is null) return true;
        if (value is null) return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(CookieValue)), given);
    }

    public bool Admits(HttpRequest request)
    {
        if (!Enabled) return true;
        if (request.Headers.TryGetValue(Header, out var values)) return values.Count == 1 && IsKey(values[0]);
        return IsCookie(request.Cookies[Cookie]);
    }

    public void SignIn(HttpContext context) =>
        context.Response.Cookies.Append(Cookie, CookieValue, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = context.Request.IsHttps,
            Path = "/",
            MaxAge = TimeSpan.FromHours(12),
        });

    public static void SignOut(HttpContext context) => context.Response.Cookies.Delete(Cookie, new CookieOptions { Path = "/" });
}
