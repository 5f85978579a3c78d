using System.Globalization;
using Vantor.Engine;

namespace _Halden_.Scenarios
{
    /// <summary>
    /// Authoring aids (not offered to learners): opening the scenario straight at a phase, with the phases before it
    /// recorded as answered right (<see cref="AdvancePhaseWithMockRecords"/>), so a phase's patient, icons and
    /// questions can be seen without playing up to it. The rig preview opens it so; in the scenario, Ctrl+F9 of a
    /// development build skips one phase.
    /// </summary>
    public partial class ScenarioController
    {
        /// <summary>Hand-over of the authoring tools: the phase (from 0) the next scenario scene opens at.</summary>
        public static int? StartAtPhase;

        /// <summary>Loads the scenario scene with <paramref name="scenario"/>, opened at <paramref name="phase"/>.</summary>
        public static void OpenAtPhase(SingleScenario scenario, int phase)
        {
            RequestedScenario = scenario;
            StartAtPhase = Math.Max(0, phase);
            Loader.Load(ScenePaths.ScenarioInfantChi);
        }

        /// <summary>Whether a phase has begun (the start screen and the introduction are behind).</summary>
        public bool PhaseBegun => _record.Times.Count > 0;

        /// <summary>
        /// From the start screen (or any phase before it): begins the first phase, then skips with mock records until
        /// <paramref name="phase"/> (clamped to the last) has begun.
        /// </summary>
        public void SkipToPhase(int phase)
        {
            if (_leaving || _scenario.phases.Length == 0) return;
            phase = Math.Clamp(phase, 0, _scenario.phases.Length - 1);
            Debug.Log("ScenarioController: opened at phase " + (phase + 1).ToString(CultureInfo.InvariantCulture) + " of " + _scenario.name + " for authoring; the phases before it are recorded as answered right");
            if (!PhaseBegun) BeginPhase();
            while (_currentPhase < phase)
            {
                // What the learner would have put on the patient in the phase skipped (a collar, a mask) stays on.
                foreach (var action in Phase.actions.Where(a => a.probes is not { Length: > 0 }))
                    foreach (var name in action.accessories ?? Array.Empty<string>())
                        patientAccessories?.Activate(name);
                AdvancePhaseWithMockRecords();
                BeginPhase();
            }
        }

        /// <summary>Run at the end of the scene's start: the authoring tools' hand-over, if any.</summary>
        private void TakeStartAtPhase()
        {
            if (StartAtPhase is not { } phase) return;
            StartAtPhase = null;
            SkipToPhase(phase);
        }
    }
}
