namespace _Halden_.Scripts.GCS
{
    /// <summary>The examiner: plays a gesture for every stimulus, chosen for the level shown.</summary>
    public sealed class GCSMedic : GCSCharacter
    {
        public GCSMedicData? Data = new();

        public override void SetGCSLevel(uint level)
        {
            base.SetGCSLevel(level);
            if (Data is not null) Data.GCSLevel = level;
        }

        /// <summary>Back to the medic's own idle (never an override's).</summary>
        public void OnSetGCSLevel()
        {
            StopAndResetAllTimelines();
            Data?.Idle_Body.ShuffleCurrent()?.Play();
        }

        public override void CalmStimuli() => Data?.PlayTimeline(GCSTriggerType.Calm);
        public override void SoundStimuli() => Data?.PlayTimeline(GCSTriggerType.Sound);
        public override void VisualStimuli() => Data?.PlayTimeline(GCSTriggerType.Visual);
        public override void TouchStimuli() => Data?.PlayTimeline(GCSTriggerType.Touch);
        public override void PainStimuli() => Data?.PlayTimeline(GCSTriggerType.Pain);
    }
}
