/*
 * Creates the collector's first SQLite schema, with the same tables, columns and indexes as the
 * PostgreSQL migration but SQLite's column types. Up builds the three tables before the indexes
 * that refer to them, and Down removes the tables. Events and sessions are kept unique by indexes,
 * not by their primary keys, and no foreign keys link the tables.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vantor.Collector.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite's INTEGER holds 64 bits, enough for the millisecond stamps, and also stores
            // IsControlGroup as 0 or 1. The maxLength values are only model information here: a
            // TEXT column does not enforce them, unlike the varchar columns in PostgreSQL.
            migrationBuilder.CreateTable(
                name: "Events",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    DedupeKey = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    UserId = table.Column<string>(type: "TEXT", nullable: false),
                    SessionId = table.Column<long>(type: "INTEGER", nullable: false),
                    Timestamp = table.Column<long>(type: "INTEGER", nullable: false),
                    Type = table.Column<string>(type: "TEXT", nullable: false),
                    Platform = table.Column<string>(type: "TEXT", nullable: false),
                    Version = table.Column<string>(type: "TEXT", nullable: false),
                    IsControlGroup = table.Column<bool>(type: "INTEGER", nullable: false),
                    InfoJson = table.Column<string>(type: "TEXT", nullable: false),
                    ReceivedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    Source = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false)
                },
                constraints: table =>
                {
                    // Autoincrement keeps SQLite from reusing the Id of a deleted row.
                    table.PrimaryKey("PK_Events", x => x.Id);
                });

            // Holds sessions separately from events, so a session without events can be stored as
            // well.
            migrationBuilder.CreateTable(
                name: "Sessions",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    UserId = table.Column<string>(type: "TEXT", nullable: false),
                    SessionId = table.Column<long>(type: "INTEGER", nullable: false),
                    Timestamp = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Sessions", x => x.Id);
                });

            // Sessions, Events and NewEvents are plain counts stored with the upload; nothing in
            // the schema ties them to rows of the other tables.
            migrationBuilder.CreateTable(
                name: "Uploads",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    UserId = table.Column<string>(type: "TEXT", nullable: false),
                    ReceivedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    Sessions = table.Column<int>(type: "INTEGER", nullable: false),
                    Events = table.Column<int>(type: "INTEGER", nullable: false),
                    NewEvents = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Uploads", x => x.Id);
                });

            // Rejects a second insert of the same DedupeKey, so an event that arrives both live
            // and in an upload can have only one row.
            migrationBuilder.CreateIndex(
                name: "IX_Events_DedupeKey",
                table: "Events",
                column: "DedupeKey",
                unique: true);

            // Column order matters: the index helps queries that filter on UserId first, but not
            // ones that filter on Timestamp alone.
            migrationBuilder.CreateIndex(
                name: "IX_Events_UserId_SessionId_Timestamp",
                table: "Events",
                columns: new[] { "UserId", "SessionId", "Timestamp" });

            // Two rows with user A and session 5 conflict; user A and user B may both have session
            // 5.
            migrationBuilder.CreateIndex(
                name: "IX_Sessions_UserId_SessionId",
                table: "Sessions",
                columns: new[] { "UserId", "SessionId" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Dropping a table in SQLite also drops its indexes, so they need no steps of their
            // own. The data is lost.
            migrationBuilder.DropTable(
                name: "Events");

            migrationBuilder.DropTable(
                name: "Sessions");

            migrationBuilder.DropTable(
                name: "Uploads");
        }
    }
}
