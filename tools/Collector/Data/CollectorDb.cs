/*
 * Maps stored events, sessions and uploads to three tables, the same way for SQLite and
 * PostgreSQL. EventStore writes events and sessions with its own SQL, so the table names, column
 * names and unique indexes set in OnModelCreating must keep matching those statements. A change to
 * the model needs a migration for each engine's subclass; the design factories build the contexts
 * for that tooling.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Vantor.Collector.Data;

/// <summary>
/// The collector's one schema. Each database engine has its own subclass only so that each keeps its own
/// migrations; the model is the same.
/// </summary>
public abstract class CollectorDb(DbContextOptions options) : DbContext(options)
{
    public DbSet<StoredEvent> Events => Set<StoredEvent>();
    public DbSet<StoredSession> Sessions => Set<StoredSession>();
    public DbSet<StoredUpload> Uploads => Set<StoredUpload>();

    protected override void OnModelCreating(ModelBuilder model)
    {
        model.Entity<StoredEvent>(e =>
        {
            e.ToTable("Events");
            e.Property(x => x.DedupeKey).HasMaxLength(64).IsRequired();
            // The insert's ON CONFLICT clause names this column and needs a unique index on it;
            // without one the statement itself fails.
            e.HasIndex(x => x.DedupeKey).IsUnique();
            e.Property(x => x.UserId).IsRequired();
            e.Property(x => x.Type).IsRequired();
            e.Property(x => x.InfoJson).IsRequired();
            e.Property(x => x.Source).HasMaxLength(16).IsRequired();
            e.HasIndex(x => new { x.UserId, x.SessionId, x.Timestamp });
        });
        model.Entity<StoredSession>(e =>
        {
            e.ToTable("Sessions");
            e.Property(x => x.UserId).IsRequired();
            // The pair is the identity: two users may share a SessionId, and a repeated pair is
            // skipped on insert.
            e.HasIndex(x => new { x.UserId, x.SessionId }).IsUnique();
        });
        // No unique index here: sending the same upload twice leaves two rows, the second with
        // NewEvents 0.
        model.Entity<StoredUpload>(e =>
        {
            e.ToTable("Uploads");
            e.Property(x => x.UserId).IsRequired();
        });
    }
}

public sealed class SqliteCollectorDb(DbContextOptions<SqliteCollectorDb> options) : CollectorDb(options);

public sealed class PostgresCollectorDb(DbContextOptions<PostgresCollectorDb> options) : CollectorDb(options);

/// <summary>For the migration tools: a model of each engine, no real database needed.</summary>
public sealed class SqliteDesignFactory : IDesignTimeDbContextFactory<SqliteCollectorDb>
{
    /// <summary>
    /// Building a context opens no connection, so the named database need not exist.
    /// </summary>
    public SqliteCollectorDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteCollectorDb>().UseSqlite("Data Source=design.db").Options);
}

public sealed class PostgresDesignFactory : IDesignTimeDbContextFactory<PostgresCollectorDb>
{
    public PostgresCollectorDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresCollectorDb>().UseNpgsql("Host=127.0.0.1;Database=design").Options);
}
