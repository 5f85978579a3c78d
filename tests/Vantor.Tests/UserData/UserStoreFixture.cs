using _Halden_;
using Vantor.Engine;

namespace Vantor.Tests.UserData;

/// <summary>A user store over a temporary data folder and preferences file, never the user's own.</summary>
public sealed class UserStoreFixture : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("vantor-users-").FullName;

    public UserStoreFixture()
    {
        AppState.Reset();
        Application.ResetOverrides();
        Settings.ResetOverrides();
        Application.Overrides.PersistentDataPath = Dir;
        Application.Overrides.Platform = RuntimePlatform.LinuxPlayer;
        Application.Overrides.Reachability = NetworkReachability.NotReachable;
        Application.Overrides.DevelopmentBuild = false;
        Application.Overrides.Version = "9.8.7";
        PlayerPrefs.UseFile(PrefsPath);
    }

    public string PrefsPath => Path.Combine(Dir, "prefs.json");
    public string UsersFolder => Path.Combine(Dir, "app_data", "users");
    public string UserFolder(string id) => Path.Combine(UsersFolder, id);
    public string ProgressFile(string id) => Path.Combine(UserFolder(id), id + "_APPDATA.json");

    /// <summary>The user's session files once the store's writer has written everything recorded so far.</summary>
    public string[] SessionFiles(string id)
    {
        DataManager.DrainSessionWrites();
        var folder = Path.Combine(UserFolder(id), "sessions");
        return Directory.Exists(folder) ? Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();
    }

    public static UserSession ReadSession(string path) => Json.Deserialize<UserSessionOutput>(ReadText(path)).userSession;

    /// <summary>A file's text once the store's writer has written everything recorded so far.</summary>
    public static string ReadText(string path)
    {
        DataManager.DrainSessionWrites();
        return File.ReadAllText(path);
    }

    /// <summary>A user folder with a progress file, as an earlier run leaves it.</summary>
    public void SeedUser(string id, string progressJson)
    {
        Directory.CreateDirectory(Path.Combine(UserFolder(id), "sessions"));
        File.WriteAllText(ProgressFile(id), progressJson);
    }

    /// <summary>Preferences as an earlier run saved them, read back as a new process would.</summary>
    public void SeedPreference(string key, string value)
    {
        PlayerPrefs.SetString(key, value);
        PlayerPrefs.Save();
        PlayerPrefs.UseFile(PrefsPath);
    }

    /// <summary>Runs main-thread work until <paramref name="condition"/> holds (posts complete there).</summary>
    public static bool PumpUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            MainThread.Drain();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public void Dispose()
    {
        // Outcomes of this test's posts must not be logged into the next test's capture.
        PumpUntil(() => DataManager.PostsInFlight == 0, TimeSpan.FromSeconds(30));
        AppState.Reset();
        Application.ResetOverrides();
        Settings.ResetOverrides();
        PlayerPrefs.UseFile(null);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
