namespace _Halden_
{
    /// <summary>
    /// The fixed curriculum: thirteen activities with their prerequisite links, and the rules the menus apply
    /// to decide what is complete, locked or available.
    /// </summary>
    public static class Curriculum
    {
        public const string PrimaryAssessment = "LEARN: Primary assessment";
        public const string EstablishBaseline = "LEARN: Establish baseline";
        public const string GcsPractice = "PRACTICE: SKILL STATION: GCS";
        public const string EstimatingWeight = "LEARN: Estimating Weight";
        public const string BroselowPractice = "PRACTICE: SKILL STATION:Broselow Tape";
        public const string SecondaryAssessment = "LEARN: Secondary Assessment";
        public const string CSpine = "LEARN: C-Spine Immobilization";
        public const string TbiDecompensation = "LEARN: TBI Decompensation";
        public const string ScenarioInfantChi = "PRACTICE: SCENARIO: Infant Closed Head Injury";
        public const string KnowledgeTest = "TEST: Knowledge Test";
        public const string GcsTest = "TEST: SKILL STATION: GCS Test";
        public const string BroselowTest = "TEST: SKILL STATION: Broselow Tape";
        public const string SjtCollection = "TEST: SJT Collection";

        /// <summary>The presentation titles the LEARN activities open, in curriculum order.</summary>
        public static readonly IReadOnlyList<string> DidacticTitles = new[]
        {
            "Primary Assessment", "Establish Baseline", "Estimating Weight", "Secondary Assessment",
            "C-Spine Immobilization", "TBI Decompensation",
        };

        /// <summary>
        /// A fresh list of the activities in menu order. The control-group switch is read now: for the control
        /// group the knowledge test needs nothing first.
        /// </summary>
        public static List<TopicActivityData> BuildActivities(bool controlGroup)
        {
            // The keys are the menu buttons' texts run together: note "SKILL STATION:" with a blank in rows 3, 5
            // and 12 but "SKILLSTATION" in row 11.
            var a1 = new TopicActivityData(PrimaryAssessment, "LEARNPrimary Assessment");
            var a2 = new TopicActivityData(EstablishBaseline, "LEARNEstablish Baseline");
            var a3 = new TopicActivityData(GcsPractice, "PRACTICESKILL STATION:GCS");
            var a4 = new TopicActivityData(EstimatingWeight, "LEARNEstimating Weight");
            var a5 = new TopicActivityData(BroselowPractice, "PRACTICESKILL STATION:Broselow Tape");
            var a6 = new TopicActivityData(SecondaryAssessment, "LEARNSecondary Assessment");
            var a7 = new TopicActivityData(CSpine, "LEARNC-Spine Immobilization");
            var a8 = new TopicActivityData(TbiDecompensation, "LEARNTBI Decompensation");
            var a9 = new TopicActivityData(ScenarioInfantChi, "PRACTICESCENARIO:Infant Closed Head Injury");
            var a10 = new TopicActivityData(KnowledgeTest, "TESTKnowledge Test");
            var a11 = new TopicActivityData(GcsTest, "TESTSKILLSTATIONGCS Test");
            var a12 = new TopicActivityData(BroselowTest, "TESTSKILL STATION:Broselow Tape");
            var a13 = new TopicActivityData(SjtCollection, "TESTSJT Collection");

            a3.prerequisites.AddRange(new[] { a1, a2 });
            a4.prerequisites.Add(a3);
            a5.prerequisites.Add(a4);
            a6.prerequisites.Add(a5);
            a7.prerequisites.Add(a5);
            a8.prerequisites.Add(a5);
            a9.prerequisites.AddRange(new[] { a1, a2, a3, a4, a5, a6, a7, a8 });
            if (!controlGroup) a10.prerequisites.Add(a9);
            a11.prerequisites.Add(a10);
            a12.prerequisites.Add(a11);
            a13.prerequisites.Add(a12);

            return new List<TopicActivityData> { a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13 };
        }

        /// <summary>
        /// Whether the learner has completed <paramref name="activity"/>. The SJT collection is complete when the
        /// last SJT of the catalog is; every other activity when its name is in the completed list.
        /// </summary>
        public static bool IsComplete(TopicActivityData activity, UserAppProgressData? progress, int sjtCount)
        {
            if (progress is null) return false;
            if (activity.name == SjtCollection) return sjtCount == progress.lastCompletedSJTIndex + 1;
            return progress.completedTopicActivities.Contains(activity.name);
        }

        /// <summary>Open when the cheat or unlock switch is on, or every prerequisite is in the completed list.</summary>
        public static bool IsAvailable(TopicActivityData activity, UserAppProgressData? progress, CurriculumSwitches switches) =>
            IsAvailable(activity, progress, switches.Cheat, switches.Unlock);

        public static bool IsAvailable(TopicActivityData activity, UserAppProgressData? progress, bool cheat, bool unlock)
        {
            if (cheat || unlock) return true;
            return MissingPrerequisites(activity, progress).Count == 0;
        }

        public static bool IsLocked(TopicActivityData activity, UserAppProgressData? progress, CurriculumSwitches switches) =>
            !IsAvailable(activity, progress, switches);

        /// <summary>The prerequisites not yet in the completed list, in prerequisite order (for the lock message).</summary>
        public static List<TopicActivityData> MissingPrerequisites(TopicActivityData activity, UserAppProgressData? progress)
        {
            var done = progress?.completedTopicActivities;
            return activity.prerequisites.Where(p => done is null || !done.Contains(p.name)).ToList();
        }
    }

    /// <summary>
    /// The switches the curriculum's rules depend on, given by whoever evaluates them (the menu reads them from the
    /// preferences); the curriculum reads no preference itself.
    /// </summary>
    public readonly record struct CurriculumSwitches(bool Cheat, bool Unlock, bool ControlGroup);
}
