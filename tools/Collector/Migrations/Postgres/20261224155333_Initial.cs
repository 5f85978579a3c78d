/*
 * Creates the collector's first PostgreSQL schema: tables for events, sessions and uploads, and
 * the indexes that keep events and sessions unique. Entity Framework runs Up to apply it and Down
 * to revert it. No foreign keys join the tables; rows relate only by equal UserId and SessionId
 * values, so the database does not require a session row for an event. The SQLite migration builds
 * the same tables and indexes in its own namespace, so a schema change has to be made for both
 * providers.
 */
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Vantor.Collector.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // DedupeKey's 64 characters fit a SHA-256 in hex (32 bytes, two digits each), and
            // PostgreSQL rejects longer values. Source has 16, enough for "live" and "upload".
            // InfoJson is plain text, so the JSON is kept exactly as written.
            migrationBuilder.CreateTable(
                name: "Events",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    DedupeKey = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    UserId = table.Column<string>(type: "text", nullable: false),
                    SessionId = table.Column<long>(type: "bigint", nullable: false),
                    Timestamp = table.Column<long>(type: "bigint", nullable: false),
                    Type = table.Column<string>(type: "text", nullable: false),
                    Platform = table.Column<string>(type: "text", nullable: false),
                    Version = table.Column<string>(type: "text", nullable: false),
                    IsControlGroup = table.Column<bool>(type: "boolean", nullable: false),
                    InfoJson = table.Column<string>(type: "text", nullable: false),
                    ReceivedAt = table.Column<long>(type: "bigint", nullable: false),
                    Source = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false)
                },
                constraints: table =>
                {
                    // The generated number only identifies the row; the unique index on DedupeKey
                    // is what identifies the event.
                    table.PrimaryKey("PK_Events", x => x.Id);
                });

            // SessionId is the learner's own session number, while Id is assigned by the database.
            migrationBuilder.CreateTable(
                name: "Sessions",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    UserId = table.Column<string>(type: "text", nullable: false),
                    SessionId = table.Column<long>(type: "bigint", nullable: false),
                    Timestamp = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Sessions", x => x.Id);
                });

            // Has no index besides its primary key, so one learner can have several upload rows.
            migrationBuilder.CreateTable(
                name: "Uploads",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    UserId = table.Column<string>(type: "text", nullable: false),
                    ReceivedAt = table.Column<long>(type: "bigint", nullable: false),
                    Sessions = table.Column<int>(type: "integer", nullable: false),
                    Events = table.Column<int>(type: "integer", nullable: false),
                    NewEvents = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Uploads", x => x.Id);
                });

            // Makes the database refuse a second row for the same event, even when two requests
            // insert it at the same time.
            migrationBuilder.CreateIndex(
                name: "IX_Events_DedupeKey",
                table: "Events",
                column: "DedupeKey",
                unique: true);

            // Not unique, because one learner can have different events in the same session and
            // millisecond. It serves lookups by user, by user and session, and in time order
            // within a session.
            migrationBuilder.CreateIndex(
                name: "IX_Events_UserId_SessionId_Timestamp",
                table: "Events",
                columns: new[] { "UserId", "SessionId", "Timestamp" });

            // Unique on the pair: two learners may share a SessionId, but one learner has a single
            // row for it.
            migrationBuilder.CreateIndex(
                name: "IX_Sessions_UserId_SessionId",
                table: "Sessions",
                columns: new[] { "UserId", "SessionId" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Reverting deletes the stored rows with their tables, and the indexes go too. With no
            // foreign keys, the order of the drops is free.
            migrationBuilder.DropTable(
                name: "Events");

            migrationBuilder.DropTable(
                name: "Sessions");

            migrationBuilder.DropTable(
                name: "Uploads");
        }
    }
}
