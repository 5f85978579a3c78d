using Npgsql;
#if !COLLECTOR_BENCH
using Xunit;
#endif

namespace Vantor.Collector.Tests;

/// <summary>
/// A throwaway PostgreSQL server in a temporary folder, on a free loopback port, started on first use and
/// stopped (folder removed) at the end. PostgreSQL refuses to run as root, so as root it runs as the package's
/// postgres user through runuser, in a folder that user owns.
/// </summary>
public sealed class PgCluster : IDisposable
{
    private readonly string? _bin;
    private readonly string _dir = "";
    private readonly bool _asPostgres;
    private bool _started;

    public int Port { get; private set; }
    public string? Unavailable { get; }

    /// <summary>Why the server could not be started although it is installed; a test then fails, never skips.</summary>
    public string? StartError { get; }

    public PgCluster() : this(fsync: false) { }

    /// <summary>A cluster that syncs to disk as a real one does (for measurements), or not (for tests).</summary>
    public static PgCluster Create(bool fsync) => new(fsync);

    private PgCluster(bool fsync)
    {
        _bin = FindBin();
        if (_bin is null)
        {
            Unavailable = "the PostgreSQL server (initdb under /usr/lib/postgresql/*/bin, Debian's postgresql)";
            return;
        }
        _asPostgres = Tools.IsRoot;
        if (_asPostgres && Tools.OnPath("runuser") is null)
        {
            Unavailable = "runuser (to run PostgreSQL as its own user when the tests run as root)";
            return;
        }
        _dir = Directory.CreateTempSubdirectory("collector-pg-").FullName;
        try
        {
            Start(fsync);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception or TimeoutException)
        {
            StartError = e.Message;
        }
    }

    private void Start(bool fsync)
    {
        if (_asPostgres) Check(Tools.Run("chown", ["postgres:postgres", _dir], TimeSpan.FromSeconds(10)), "chown");
        var data = Path.Combine(_dir, "data");
        Check(Pg("initdb", ["-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync"], TimeSpan.FromMinutes(2)), "initdb");
        Port = Tools.FreePort();
        var settings = "-p " + Port + " -k " + _dir + " -c listen_addresses=127.0.0.1 -c max_connections=300"
            + (fsync ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
        Check(Pg("pg_ctl", ["-D", data, "-l", Path.Combine(_dir, "server.log"), "-w", "-t", "60", "-o", settings, "start"], TimeSpan.FromMinutes(2)), "pg_ctl start");
        _started = true;
    }

    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
            .Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")));
    }

    private Tools.Result Pg(string tool, string[] args, TimeSpan timeout)
    {
        var exe = Path.Combine(_bin!, tool);
        return _asPostgres
            ? Tools.Run("runuser", ["-u", "postgres", "--", exe, .. args], timeout, workingDirectory: _dir)
            : Tools.Run(exe, args, timeout, workingDirectory: _dir);
    }

    private void Check(Tools.Result r, string what)
    {
        if (r.ExitCode == 0) return;
        var log = Path.Combine(_dir, "server.log");
        throw new InvalidOperationException(what + " failed (" + r.ExitCode + "): " + r.Stdout + r.Stderr + (File.Exists(log) ? File.ReadAllText(log) : ""));
    }

    public string ConnectionString(string database) =>
        "Host=127.0.0.1;Port=" + Port + ";Username=postgres;Database=" + database + ";Maximum Pool Size=40;Timeout=30;Command Timeout=120";

    /// <summary>A new, empty database of its own for one test.</summary>
    public string NewDatabase()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        using var conn = new NpgsqlConnection(ConnectionString("postgres"));
        conn.Open();
        using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, conn);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        if (_started) Pg("pg_ctl", ["-D", Path.Combine(_dir, "data"), "-m", "fast", "-w", "stop"], TimeSpan.FromMinutes(1));
        if (_dir.Length > 0)
            try { Directory.Delete(_dir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

#if !COLLECTOR_BENCH
[CollectionDefinition("Postgres")]
public sealed class PostgresCollection : ICollectionFixture<PgCluster>;
#endif
