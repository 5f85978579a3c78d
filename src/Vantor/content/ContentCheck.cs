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
        private sealed class Report
        {
            public readonly List<string> Problems = new();
            public readonly List<string> Warnings = new();
            public void Problem(string where, string what) => Problems.Add(where + ": " + what);
            public void Warning(string where, string what) => Warnings.Add(where + ": " + what);
        }

        /// <summary>Prints the counts, the sets and the faults; 1 when there is a fault, else 0.</summary>
        public static int Run(TextWriter output)
        {
            var report = new Report();
            var tables = new Tables();
            DataSource? source = null;
            try
            {
                source = Resources.LoadAsset<DataSource>(DataSource.ResourcePath);
                if (source is null) report.Problem(DataSource.ResourcePath + ".json", "no catalog asset");
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
            {
                report.Problem(DataSource.ResourcePath + ".json", e.Message);
            }

            ContentSettings? settings = null;
            try
            {
                settings = ContentSettings.Load();
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or IOException)
            {
                report.Problem(ContentSettings.ResourcePath + ".json", e.Message);
            }

            if (source is not null)
            {
                tables.Read(source, report);
                CheckCatalogLoads(source, report);
                CheckSets(tables, settings, report);
                CheckSituations(source, tables, report);
                CheckPictures(tables, report);
                CheckPresentations(tables, report);
                CheckScenarioDefinitions(source, tables, report);
                CheckStations(source, report);
                _Halden_.Scripts.GCS.GcsContentCheck.Check(source, report.Problem, output);
            }

            var presentations = tables.Presentations?.presentations ?? Array.Empty<Presentation>();
            Line(output, "answers", tables.Answers.Count);
            Line(output, "questions", tables.Questions.Count);
            Line(output, "flashcard sets", tables.Flashcards.Count);
            Line(output, "scenario states", tables.States.Count);
            Line(output, "scenarios", tables.Scenarios.Count);
            Line(output, "presentations", presentations.Length);
            Line(output, "didactic presentations", presentations.Count(p => p.type == Presentation.Didactic));
            Line(output, "rapid refresh presentations", presentations.Count(p => p.type == Presentation.RapidRefresh));
            Line(output, "situational judgement tests", source?.situations.Length ?? 0);
            Line(output, "scenario definitions", source?.scenarios.Length ?? 0);
            Line(output, "gcs station sets", source?.gcsSets.Length ?? 0);
            foreach (var set in tables.Flashcards)
                output.WriteLine("set " + set.ID + " \"" + set.Name + "\": " + N(set.Questions.Count) + " questions");
            output.WriteLine("problems: " + N(report.Problems.Count));
            foreach (var p in report.Problems) output.WriteLine("  " + p);
            foreach (var w in report.Warnings) output.WriteLine("warning: " + w);
            return report.Problems.Count > 0 ? 1 : 0;
        }

        private static void Line(TextWriter output, string name, int count) => output.WriteLine(name + ": " + N(count));

        private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

        /// <summary>The tables read row by row, so that one bad row is reported and the rest still counted.</summary>
        private sealed class Tables
        {
            public readonly List<Answer> Answers = new();
            public readonly List<(Question Question, string Where)> QuestionRows = new();
            public readonly List<Question> Questions = new();
            public readonly List<Flashcard> Flashcards = new();
            public readonly List<ScenarioState> States = new();
            public readonly List<Scenario> Scenarios = new();
            public PresentationData? Presentations;
            public string PresentationsFile = "Content/presentations.json";

            public void Read(DataSource source, Report report)
            {
                var answerRows = Rows(source.answerSource, "answerSource", report);
                foreach (var (record, where) in answerRows)
                    Build(() => Answers.Add(Answer.FromRecord(record)), where, report);

                foreach (var (record, where) in Rows(source.questionSource, "questionSource", report))
                    Build(() =>
                    {
                        var q = Question.FromRecord(record, Answers);
                        Questions.Add(q);
                        QuestionRows.Add((q, where));
                    }, where, report);

                foreach (var (record, where) in Rows(source.flashcardSource, "flashcardSource", report))
                    Build(() => Flashcards.Add(Flashcard.FromRecord(record, Questions)), where, report);

                foreach (var (record, where) in Rows(source.statesSource, "statesSource", report))
                    Build(() => States.Add(ScenarioState.FromRecord(record)), where, report);

                foreach (var (record, where) in Rows(source.scenariosSource, "scenariosSource", report))
                    Build(() => Scenarios.Add(Scenario.FromRecord(record, States)), where, report);

                if (source.presentationsSource is { } text)
                {
                    PresentationsFile = FileOf(text, ".json");
                    try
                    {
                        Presentations = Json.Deserialize<PresentationData>(text.text);
                    }
                    catch (System.Text.Json.JsonException e)
                    {
                        report.Problem(PresentationsFile, e.Message);
                    }
                }
                else report.Problem(DataSource.ResourcePath + ".json", "names no presentation list");
            }

            private static void Build(Action build, string where, Report report)
            {
                try
                {
                    build();
                }
                catch (Exception e) when (e is FormatException or KeyNotFoundException or IndexOutOfRangeException)
                {
                    report.Problem(where, e.Message);
                }
            }

            private static List<(Record Record, string Where)> Rows(CsvFile? table, string field, Report report)
            {
                var rows = new List<(Record, string)>();
                if (table?.source is null)
                {
                    report.Problem(DataSource.ResourcePath + ".json", "names no table for " + field);
                    return rows;
                }
                var file = FileOf(table.source, ".csv");
                Record[] records;
                string[]? headers;
                try
                {
                    (records, headers) = CsvFile.Parse(table.source.text, table.containsHeaders);
                }
                catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
                {
                    report.Problem(file, e is FormatException ? e.Message : "the table is empty");
                    return rows;
                }
                for (var i = 0; i < records.Length; i++)
                {
                    // Rows as a spreadsheet numbers them: the header is row 1.
                    var where = file + " row " + N(i + (headers is null ? 1 : 2));
                    if (headers is not null && records[i].Length != headers.Length)
                    {
                        report.Problem(where, "has " + N(records[i].Length) + " fields, the header row has " + N(headers.Length));
                        if (records[i].Length < headers.Length) continue;
                    }
                    rows.Add((records[i], where));
                }
                return rows;
            }
        }

        private static string FileOf(object asset, string extension) =>
            (AssetReferences.PathOf(asset) ?? "?") + extension;

        private static void CheckCatalogLoads(DataSource source, Report report)
        {
            if (report.Problems.Count > 0) return; // the catalog would stop at the first fault already listed
            try
            {
                source.OnEnable();
            }
            catch (Exception e)
            {
                report.Problem(DataSource.ResourcePath + ".json", "the catalog does not load: " + e.Message);
            }
        }

        private static void CheckSets(Tables tables, ContentSettings? settings, Report report)
        {
            foreach (var group in tables.Flashcards.GroupBy(f => f.ID, StringComparer.Ordinal).Where(g => g.Count() > 1))
                report.Problem("Content/flashcards.csv", "set ID " + group.Key + " is used " + N(group.Count()) + " times");
            foreach (var group in tables.QuestionRows.GroupBy(q => q.Question.ID).Where(g => g.Count() > 1))
                report.Problem(group.Last().Where, "question ID " + N(group.Key) + " is used " + N(group.Count()) + " times");
            foreach (var (question, where) in tables.QuestionRows)
            {
                if (!tables.Flashcards.Any(f => f.ID == question.FlashcardID))
                    report.Warning(where, "question " + N(question.ID) + " names no set (\"" + question.FlashcardID + "\")");
                if (question.Answers.Count == 0)
                    report.Problem(where, "question " + N(question.ID) + " has no answers");
                else if (!question.Answers.Any(a => a.Correct))
                    report.Problem(where, "question " + N(question.ID) + " has no correct answer");
            }
            foreach (var answer in tables.Answers.Where(a => !tables.Questions.Any(q => q.ID == a.QuestionID)))
                report.Warning("Content/answers.csv", "an answer names question " + N(answer.QuestionID) + ", which does not exist");

            if (settings is null) return;
            var file = ContentSettings.ResourcePath + ".json";
            foreach (var (key, id) in new[]
                     {
                         ("broselowPracticeSetId", settings.broselowPracticeSetId),
                         ("knowledgeTestSetId", settings.knowledgeTestSetId),
                         ("broselowTestSetId", settings.broselowTestSetId),
                     })
            {
                var matches = tables.Flashcards.Count(f => f.ID == id);
                if (matches != 1) report.Problem(file, key + " \"" + id + "\" matches " + N(matches) + " sets, not one");
            }
            // The menu's knowledge-test button is titled by the set's name, and the curriculum finds it by that title.
            var knowledge = tables.Flashcards.FirstOrDefault(f => f.ID == settings.knowledgeTestSetId);
            if (knowledge is not null && knowledge.Name != "Knowledge Test")
                report.Problem("Content/flashcards.csv", "set " + knowledge.ID + " is named \"" + knowledge.Name + "\"; the curriculum expects \"Knowledge Test\"");
            if (!tables.Scenarios.Any(s => s.Name == "Infant Closed Head Injury"))
                report.Problem("Content/scenarios.csv", "no scenario is named \"Infant Closed Head Injury\", which the curriculum launches");
        }

        private static void CheckSituations(DataSource source, Tables tables, Report report)
        {
            for (var i = 0; i < source.situations.Length; i++)
            {
                var sjt = source.situations[i];
                var file = FileOf(sjt, ".json");
                var matches = tables.Flashcards.Count(f => f.ID == sjt.data.questionSetId);
                if (matches != 1)
                    report.Problem(file, "questionSetId \"" + sjt.data.questionSetId + "\" matches " + N(matches) + " sets, not one");
                if (sjt.data.index != i)
                    report.Problem(file, "index is " + N(sjt.data.index) + " but the SJT stands at position " + N(i));
                if (string.IsNullOrEmpty(sjt.data.id))
                    report.Problem(file, "has no id");
                else if (source.situations.Count(s => s.data.id == sjt.data.id) > 1)
                    report.Problem(file, "id \"" + sjt.data.id + "\" is used by more than one SJT");
            }
        }

        private static void CheckPictures(Tables tables, Report report)
        {
            foreach (var (question, where) in tables.QuestionRows)
            foreach (var image in question.Images)
            {
                var resource = "Sprites/" + Path.GetFileNameWithoutExtension(image.Replace('\\', '/').Split('/')[^1]);
                if (!Resources.Exists(resource))
                    report.Problem(where, "picture \"" + image + "\" has no resource " + resource);
            }
        }

        private static void CheckPresentations(Tables tables, Report report)
        {
            if (tables.Presentations is null) return;
            foreach (var title in Curriculum.DidacticTitles)
            {
                if (!tables.Presentations.presentations.Any(p => p.type == Presentation.Didactic && p.title == title))
                    report.Problem(tables.PresentationsFile, "no DIDACTIC presentation titled \"" + title + "\"");
            }
            foreach (var p in tables.Presentations.presentations.Where(p => p.type is not (Presentation.Didactic or Presentation.RapidRefresh)))
                report.Problem(tables.PresentationsFile, "presentation \"" + p.title + "\" has type \"" + p.type + "\"");
        }

        private static void CheckScenarioDefinitions(DataSource source, Tables tables, Report report)
        {
            foreach (var scenario in source.scenarios)
            {
                var file = FileOf(scenario, ".json");
                var matches = tables.Scenarios.Count(s => s.Id == scenario.scenarioID);
                if (matches != 1)
                    report.Problem(file, "scenarioID " + N(scenario.scenarioID) + " matches " + N(matches) + " scenario summaries, not one");
                if (scenario.phases.Length == 0) report.Problem(file, "has no phases");

                TimeSpan? previous = null;
                for (var p = 0; p < scenario.phases.Length; p++)
                {
                    var phase = scenario.phases[p];
                    var where = file + " phase " + N(p);
                    if (!TimeSpan.TryParse(phase.time, CultureInfo.InvariantCulture, out var time))
                        report.Problem(where, "time \"" + phase.time + "\" is not a time span");
                    else
                    {
                        if (previous is { } before && time <= before)
                            report.Problem(where, "time " + phase.time + " does not come after the phase before it");
                        previous = time;
                    }
                    foreach (var action in phase.actions)
                    {
                        if (phase.actions.Count(a => a.id == action.id) > 1)
                            report.Problem(where, "action id \"" + action.id + "\" is used more than once");
                        foreach (var prerequisite in action.prerequisites ?? Array.Empty<string>())
                        {
                            if (phase.actions.Count(a => a.id == prerequisite) != 1)
                                report.Problem(where, "action \"" + action.id + "\" needs \"" + prerequisite + "\", which names no single action of the phase");
                        }
                        if (string.IsNullOrEmpty(action.anchor))
                            report.Warning(where, "action \"" + action.id + "\" has no anchor, so it can never be chosen");
                    }
                }
            }
        }

        private static void CheckStations(DataSource source, Report report)
        {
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
                        var total = level.eyes + level.motor + level.verbal;
                        if (total is < 3 or > 15)
                            report.Problem(where + " level " + N(l), "GCS total " + N(total) + " is outside 3 to 15");
                    }
                    if (patient.question.answers is not { Length: > 0 } answers || !answers.Any(a => a.correct))
                        report.Problem(where, "the findings question has no correct answer");
                }
            }
        }
    }
}
