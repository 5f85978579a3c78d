/*
 * Checks the packaged content and writes a plain-text report, with a return value that separates
 * sound content from faulty. Run loads the catalog and the settings into one ContentCheckContext,
 * lets it read the tables, then hands it to the checks in list order. The built-in checks return
 * nothing and communicate only through that context, adding problems and warnings that Run prints
 * at the end. The catalog load check stands first because it acts only while no problem is listed.
 * The list of checks is static and guarded by Gate, so a check must be registered before Run takes
 * its copy to be part of that run.
 */
using System.Globalization;
using _Halden_.Entities;
using Plugins;
using Vantor.Engine;

namespace _Halden_
{
    /// <summary>
    /// Loads the packaged catalog without a window and reports what it holds and every authoring fault the
    /// running system would trust blindly: links between tables and assets, the sets the curriculum names, the
    /// presentations the LEARN activities open, pictures, and the invariants of scenario and station assets.
    /// </summary>
    public static class ContentCheck
    {
        /// <summary>
        /// The checks run over the read catalog, in order. An activity with content of its own adds its check
        /// here with <see cref="Register"/> (for example from a module initialiser in its folder).
        /// </summary>
        private static readonly List<(string Name, Action<ContentCheckContext> Check)> Checks = new()
        {
            ("catalog load", CheckCatalogLoads),
            ("sets", CheckSets),
            ("situational judgement tests", CheckSituations),
            ("pictures", CheckPictures),
            ("presentations", CheckPresentations),
            ("scenario definitions", CheckScenarioDefinitions),
            ("gcs stations", CheckStations),
        };

        /// <summary>
        /// Guards Checks, which modules may change while another thread reads it. Hold it for any
        /// access to the list, but not while a check runs.
        /// </summary>
        private static readonly object Gate = new();

        /// <summary>
        /// Adds a check that runs after the built-in ones, once per check. Registering the same name again
        /// replaces the earlier check, so a registration that runs twice does not report everything twice.
        /// </summary>
        public static void Register(string name, Action<ContentCheckContext> check)
        {
            // Refuses null at the registering call; otherwise it would surface only in Run, as a
            // check that stopped.
            ArgumentNullException.ThrowIfNull(check);
            lock (Gate)
            {
                // Names are compared exactly, case included. A replacement takes over the position
                // of the check it replaces, and this holds for built-in names too: registering
                // "pictures" swaps out CheckPictures and keeps its place before the presentations
                // check.
                var at = Checks.FindIndex(c => c.Name == name);
                if (at >= 0) Checks[at] = (name, check);
                else Checks.Add((name, check));
            }
        }

        /// <summary>Removes a registered check; false when there was none of that name.</summary>
        public static bool Unregister(string name)
        {
            // Built-in checks can be removed by name in the same way as registered ones.
            lock (Gate) return Checks.RemoveAll(c => c.Name == name) > 0;
        }

        /// <summary>The names of the checks, in the order they run.</summary>
        public static IReadOnlyList<string> CheckNames
        {
            // Returns a copy made under the lock, so a later Register or Unregister does not alter
            // a list the caller already holds.
            get { lock (Gate) return Checks.Select(c => c.Name).ToArray(); }
        }

        /// <summary>Prints the counts, the sets and the faults; 1 when there is a fault, else 0.</summary>
        public static int Run(TextWriter output)
        {
            var context = new ContentCheckContext();
            try
            {
                // A null result and a read exception both end as a listed problem with Source left
                // null. The checks are then skipped, but the report is still printed and the
                // result is 1.
                context.Source = Resources.LoadAsset<DataSource>(DataSource.ResourcePath);
                if (context.Source is null) context.Problem(DataSource.ResourcePath + ".json", "no catalog asset");
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
            {
                context.Problem(e, DataSource.ResourcePath + ".json");
            }

            try
            {
                // Loaded even when the catalog failed, so one run can list the faults of both.
                // After a failed load CheckSets finds no settings and leaves out the comparisons
                // that need them.
                context.Settings = ContentSettings.Load();
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or IOException)
            {
                context.Problem(e, ContentSettings.ResourcePath + ".json");
            }

            if (context.Source is not null)
            {
                // Must come before the checks, which look at the context's tables and not at the
                // source files.
                context.Read(context.Source);
                (string Name, Action<ContentCheckContext> Check)[] checks;
                // The checks run from a copy, outside the lock, so a check that itself registers
                // or removes one does not disturb the loop; such a change counts from the next
                // run.
                lock (Gate) checks = Checks.ToArray();
                foreach (var (name, check) in checks)
                {
                    try
                    {
                        check(context);
                    }
                    catch (Exception e)
                    {
                        // A check that trips over broken content must not hide the other checks' findings.
                        context.Problem("content check \"" + name + "\"", "stopped: " + e.Message);
                    }
                }
            }

            // Source and Presentations may be null here after a failed load; the counts taken from
            // them then print as 0 and the report keeps its lines.
            var source = context.Source;
            var presentations = context.Presentations?.presentations ?? Array.Empty<Presentation>();
            Line(output, "answers", context.Answers.Count);
            Line(output, "questions", context.Questions.Count);
            Line(output, "flashcard sets", context.Flashcards.Count);
            Line(output, "scenario states", context.States.Count);
            Line(output, "scenarios", context.Scenarios.Count);
            Line(output, "presentations", presentations.Length);
            Line(output, "didactic presentations", presentations.Count(p => p.type == Presentation.Didactic));
            Line(output, "rapid refresh presentations", presentations.Count(p => p.type == Presentation.RapidRefresh));
            Line(output, "situational judgement tests", source?.situations.Length ?? 0);
            Line(output, "scenario definitions", source?.scenarios.Length ?? 0);
            Line(output, "gcs station sets", source?.gcsSets.Length ?? 0);
            foreach (var set in context.Flashcards)
                output.WriteLine("set " + set.ID + " \"" + set.Name + "\": " + N(set.Questions.Count) + " questions");
            // The count covers problems only. Warnings follow as lines of their own and leave the
            // result untouched, so content with warnings alone still returns 0.
            output.WriteLine("problems: " + N(context.Problems.Count));
            foreach (var p in context.Problems) output.WriteLine("  " + p);
            foreach (var w in context.Warnings) output.WriteLine("warning: " + w);
            // Program.CheckContent passes this on as the exit code of the process.
            return context.Problems.Count > 0 ? 1 : 0;
        }

        private static void Line(TextWriter output, string name, int count) => output.WriteLine(name + ": " + N(count));

        /// <summary>
        /// The invariant culture keeps a negative number's sign the same on every machine, so
        /// reports can be compared.
        /// </summary>
        private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

        private static string FileOf(object asset, string extension) => ContentCheckContext.FileOf(asset, extension);

        /// <summary>
        /// Runs the catalog's own OnEnable and turns an exception into a problem, placed by
        /// ContentErrors.Describe. A settings problem listed earlier also makes it skip, since it
        /// looks at the whole problem list.
        /// </summary>
        private static void CheckCatalogLoads(ContentCheckContext report)
        {
            if (report.Problems.Count > 0 || report.Source is not { } source) return; // the load would stop at a fault already listed
            try
            {
                source.OnEnable();
            }
            catch (Exception e)
            {
                var (where, problem) = ContentErrors.Describe(e, DataSource.ResourcePath + ".json");
                report.Problem(where, "the catalog does not load: " + problem);
            }
        }

        /// <summary>
        /// Checks the links between sets, questions and answers, then the sets and the scenario
        /// that settings and curriculum name. Comparisons against a table that could not be read
        /// are left out, as everything pointing into it would look broken.
        /// </summary>
        private static void CheckSets(ContentCheckContext report)
        {
            var tables = report;
            var settings = report.Settings;
            // A table that could not be read was reported once; checks against it would only repeat that.
            var setsRead = !report.Unreadable(nameof(DataSource.flashcardSource));
            // Ordinal grouping treats "a1" and "A1" as two sets. An ID used three times gives one
            // problem that says 3 times, not three problems.
            foreach (var group in tables.Flashcards.GroupBy(f => f.ID, StringComparer.Ordinal).Where(g => g.Count() > 1))
                report.Problem("Content/flashcards.csv", "set ID " + group.Key + " is used " + N(group.Count()) + " times");
            // One problem per repeated ID, placed at the last row that uses it.
            foreach (var group in tables.QuestionRows.GroupBy(q => q.Question.ID).Where(g => g.Count() > 1))
                report.Problem(group.Last().Where, "question ID " + N(group.Key) + " is used " + N(group.Count()) + " times");
            foreach (var (question, where) in tables.QuestionRows)
            {
                if (setsRead && !tables.Flashcards.Any(f => f.ID == question.FlashcardID))
                    report.Problem(where, "question " + N(question.ID) + " names the set \"" + question.FlashcardID + "\", which does not exist, so no activity can ask it");
                // Skips only the answer checks below; the set link above has already been tested
                // for this question.
                if (report.Unreadable(nameof(DataSource.answerSource))) continue; // the answers were reported already
                if (question.Answers.Count == 0)
                    report.Problem(where, "question " + N(question.ID) + " has no answers");
                else if (!question.Answers.Any(a => a.Correct))
                    report.Problem(where, "question " + N(question.ID) + " has no correct answer");
            }
            // Without the question table each answer would seem to name a missing question.
            if (!report.Unreadable(nameof(DataSource.questionSource)))
                foreach (var (answer, where) in tables.AnswerRows.Where(a => !tables.Questions.Any(q => q.ID == a.Answer.QuestionID)))
                    report.Problem(where, "answer \"" + answer.Text + "\" names question " + N(answer.QuestionID) + ", which does not exist, so it is never shown");

            // Everything from here on, the scenario name at the end included, runs only when both
            // the settings and the sets were read.
            if (settings is null || !setsRead) return;
            var file = ContentSettings.ResourcePath + ".json";
            foreach (var (key, id) in new[]
                     {
                         ("broselowPracticeSetId", settings.broselowPracticeSetId),
                         ("knowledgeTestSetId", settings.knowledgeTestSetId),
                         ("broselowTestSetId", settings.broselowTestSetId),
                     })
            {
                // Exactly one is required: 0 means the setting names no set, 2 or more that the ID
                // does not decide which set is meant.
                var matches = tables.Flashcards.Count(f => f.ID == id);
                if (matches != 1) report.Problem(file, key + " \"" + id + "\" matches " + N(matches) + " sets, not one");
            }
            // The menu's knowledge-test button is titled by the set's name, and the curriculum finds it by that title.
            var knowledge = tables.Flashcards.FirstOrDefault(f => f.ID == settings.knowledgeTestSetId);
            // A null here was already reported by the loop above as matching 0 sets. The name must
            // match exactly, case included.
            if (knowledge is not null && knowledge.Name != "Knowledge Test")
                report.Problem("Content/flashcards.csv", "set " + knowledge.ID + " is named \"" + knowledge.Name + "\"; the curriculum expects \"Knowledge Test\"");
            if (!tables.Scenarios.Any(s => s.Name == "Infant Closed Head Injury"))
                report.Problem("Content/scenarios.csv", "no scenario is named \"Infant Closed Head Injury\", which the curriculum launches");
        }

        private static void CheckSituations(ContentCheckContext report)
        {
            var tables = report;
            // Source cannot be null in a check, because Run calls the checks only after the
            // catalog was loaded.
            var source = report.Source!;
            var setsRead = !report.Unreadable(nameof(DataSource.flashcardSource));
            for (var i = 0; i < source.situations.Length; i++)
            {
                var sjt = source.situations[i];
                var file = FileOf(sjt, ".json");
                var matches = tables.Flashcards.Count(f => f.ID == sjt.data.questionSetId);
                if (setsRead && matches != 1)
                    report.Problem(file, "questionSetId \"" + sjt.data.questionSetId + "\" matches " + N(matches) + " sets, not one");
                // The stored index must equal the zero-based place in the catalog's array, so the
                // third test must carry index 2. Reordering the array means renumbering the
                // assets.
                if (sjt.data.index != i)
                    report.Problem(file, "index is " + N(sjt.data.index) + " but the SJT stands at position " + N(i));
                if (string.IsNullOrEmpty(sjt.data.id))
                    report.Problem(file, "has no id");
                else if (source.situations.Count(s => s.data.id == sjt.data.id) > 1)
                    report.Problem(file, "id \"" + sjt.data.id + "\" is used by more than one SJT");
            }
        }

        private static void CheckPictures(ContentCheckContext report)
        {
            var tables = report;
            foreach (var (question, where) in tables.QuestionRows)
            foreach (var image in question.Images)
            {
                // Keeps only the file name, without folder or last extension: "Images\Rash.png"
                // becomes "Images/Rash.png", then "Rash.png", then "Sprites/Rash". Backslashes are
                // replaced first so that paths written in the Windows manner split the same on
                // other systems.
                var resource = "Sprites/" + Path.GetFileNameWithoutExtension(image.Replace('\\', '/').Split('/')[^1]);
                if (!Resources.Exists(resource))
                    report.Problem(where, "picture \"" + image + "\" has no resource " + resource);
            }
        }

        private static void CheckPresentations(ContentCheckContext report)
        {
            var tables = report;
            if (tables.Presentations is null) return;
            foreach (var title in Curriculum.DidacticTitles)
            {
                // Type and title must both match, so a rapid refresh presentation with the same
                // title does not satisfy the curriculum.
                if (!tables.Presentations.presentations.Any(p => p.type == Presentation.Didactic && p.title == title))
                    report.Problem(tables.PresentationsFile, "no DIDACTIC presentation titled \"" + title + "\"");
            }
            // A presentation reported here is still in the total count Run prints, but in neither
            // of the two counts by type.
            foreach (var p in tables.Presentations.presentations.Where(p => p.type is not (Presentation.Didactic or Presentation.RapidRefresh)))
                report.Problem(tables.PresentationsFile, "presentation \"" + p.title + "\" has type \"" + p.type + "\"");
        }

        private static void CheckScenarioDefinitions(ContentCheckContext report)
        {
            var tables = report;
            var source = report.Source!;
            foreach (var scenario in source.scenarios)
            {
                var file = FileOf(scenario, ".json");
                var matches = tables.Scenarios.Count(s => s.Id == scenario.scenarioID);
                if (matches != 1)
                    report.Problem(file, "scenarioID " + N(scenario.scenarioID) + " matches " + N(matches) + " scenario summaries, not one");
                if (scenario.phases.Length == 0) report.Problem(file, "has no phases");

                // Starts afresh for each scenario, so its first readable time has nothing to be
                // compared with.
                TimeSpan? previous = null;
                for (var p = 0; p < scenario.phases.Length; p++)
                {
                    var phase = scenario.phases[p];
                    var where = file + " phase " + N(p);
                    // Parsed with the invariant culture: "00:01:30" is ninety seconds, while a
                    // bare "90" is accepted as ninety days.
                    if (!TimeSpan.TryParse(phase.time, CultureInfo.InvariantCulture, out var time))
                        report.Problem(where, "time \"" + phase.time + "\" is not a time span");
                    else
                    {
                        // Times must strictly rise; 00:02:00 after 00:02:00 is reported as well.
                        if (previous is { } before && time <= before)
                            report.Problem(where, "time " + phase.time + " does not come after the phase before it");
                        // Set even after an out-of-order time, so 00:05:00, 00:03:00, 00:04:00
                        // gives one problem, for the second phase. An unreadable time leaves it
                        // alone, and the next phase is compared with the last readable one.
                        previous = time;
                    }
                    foreach (var action in phase.actions)
                    {
                        // Reported once for each action that carries the id, so a pair gives two
                        // problems. Ids need to be unique only within their phase.
                        if (phase.actions.Count(a => a.id == action.id) > 1)
                            report.Problem(where, "action id \"" + action.id + "\" is used more than once");
                        foreach (var prerequisite in action.prerequisites ?? Array.Empty<string>())
                        {
                            // A count of 0 also covers an action that exists only in another
                            // phase; 2 or more means the id is ambiguous.
                            if (phase.actions.Count(a => a.id == prerequisite) != 1)
                                report.Problem(where, "action \"" + action.id + "\" needs \"" + prerequisite + "\", which names no single action of the phase");
                        }
                        // A warning and not a problem, so a missing anchor alone does not change
                        // the exit code.
                        if (string.IsNullOrEmpty(action.anchor))
                            report.Warning(where, "action \"" + action.id + "\" has no anchor, so it can never be chosen");
                    }
                }
            }
        }

        private static void CheckStations(ContentCheckContext report)
        {
            var source = report.Source!;
            foreach (var station in source.gcsSets)
            {
                var file = FileOf(station, ".json");
                if (station.patients.Length == 0) report.Problem(file, "has no patients");
                for (var p = 0; p < station.patients.Length; p++)
                {
                    var patient = station.patients[p];
                    var where = file + " patient " + N(p);
                    if (patient.levels.Length == 0) report.Problem(where, "has no levels");
                    for (var l = 0; l < patient.levels.Length; l++)
                    {
                        var level = patient.levels[l];
                        // The sum of the three Glasgow Coma Scale parts, whose lowest total is 3
                        // and highest 15: 4 + 6 + 5 = 15 passes, 1 + 1 + 0 = 2 is reported.
                        var total = level.eyes + level.motor + level.verbal;
                        if (total is < 3 or > 15)
                            report.Problem(where + " level " + N(l), "GCS total " + N(total) + " is outside 3 to 15");
                    }
                    // Null and empty answers fail the pattern and are reported without Any being
                    // called; otherwise one correct answer is enough.
                    if (patient.question.answers is not { Length: > 0 } answers || !answers.Any(a => a.correct))
                        report.Problem(where, "the findings question has no correct answer");
                }
            }
        }
    }
}
