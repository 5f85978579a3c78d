namespace _Halden_.Scenarios
{
    /// <summary>What the learner answered in one run of a scenario: one entry per phase begun.</summary>
    public sealed class ScenarioRecord
    {
        public List<PhaseRecord> Times { get; } = new();

        public PhaseRecord CurrentPhase => Times[^1];
        public ActionRecord CurrentAction => CurrentPhase.Actions[^1];
        public ProbeRecord CurrentProbe => CurrentAction.Probes[^1];

        /// <summary>Probes and questions of every phase, each counted once.</summary>
        public int DistinctQuestions => Times.Sum(t => t.QuestionCount);

        public int AnsweredOnFirstTry => Times.Sum(t => t.FirstTryCount);

        /// <summary>First-try share times 100 in single precision; a run with nothing to count gives not-a-number.</summary>
        public float PerformanceScore => (float)AnsweredOnFirstTry / DistinctQuestions * 100f;
    }

    /// <summary>One phase: its questions (the GCS question first) and the assessments with probes performed.</summary>
    public sealed class PhaseRecord
    {
        public List<QuestionRecord> Questions { get; } = new();
        public List<ActionRecord> Actions { get; } = new();

        public int QuestionCount => Questions.Count + Actions.Sum(a => a.Probes.Count);

        public int FirstTryCount => Questions.Count(q => q.IsCorrect) + Actions.Sum(a => a.CorrectOnFirstTry);
    }

    /// <summary>One assessment with probes, as performed.</summary>
    public sealed class ActionRecord
    {
        public ActionRecord(string name, string expertFeedback)
        {
            Name = name ?? "";
            ExpertFeedback = expertFeedback ?? "";
        }

        /// <summary>A record as if every probe had been answered with its correct answers (the developer shortcut).</summary>
        public ActionRecord(string name, string expertFeedback, ActionProbe[] probes) : this(name, expertFeedback)
        {
            foreach (var probe in probes ?? Array.Empty<ActionProbe>())
                Probes.Add(new ProbeRecord((probe.answers ?? Array.Empty<ActionAnswer>()).Where(a => a.correct).ToArray()));
        }

        public string Name { get; }
        public string ExpertFeedback { get; }
        public List<ProbeRecord> Probes { get; } = new();

        public int CorrectOnFirstTry => Probes.Count(p => p.IsFirstTryCorrect);
    }

    /// <summary>Every answer submitted for one probe, wrong attempts included.</summary>
    public sealed class ProbeRecord
    {
        public ProbeRecord() { }

        public ProbeRecord(ActionAnswer[] answers) => Answers.AddRange(answers ?? Array.Empty<ActionAnswer>());

        public List<ActionAnswer> Answers { get; } = new();

        /// <summary>A probe is left only with a right answer, so a single submission means right at once.</summary>
        public bool IsFirstTryCorrect => Answers.Count == 1;
    }

    /// <summary>One end-of-phase question and the answer or answers given.</summary>
    public sealed class QuestionRecord
    {
        public QuestionRecord(PostQuestion question, Answer[] chosenAnswers)
        {
            Question = question;
            ChosenAnswers = chosenAnswers ?? Array.Empty<Answer>();
        }

        public QuestionRecord(PostQuestion question, Answer chosenAnswer) : this(question, new[] { chosenAnswer }) { }

        public PostQuestion Question { get; }
        public Answer[] ChosenAnswers { get; }

        /// <summary>Every correct answer chosen and nothing else.</summary>
        public bool IsCorrect =>
            (Question.answers ?? Array.Empty<Answer>()).Count(a => a.correct) == ChosenAnswers.Length && ChosenAnswers.All(a => a.correct);
    }
}
