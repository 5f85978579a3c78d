/*
 * Drives both eyelids through coroutines that change their weights once per frame, where a higher
 * weight means more closed. Settings come from a properties record: SetProperties stores them and
 * RefreshFromProperties applies them and starts or ends blinking. The blink cycle is a state
 * machine over _currentState, passing through Open, Closing, Closed and Opening. It polls the
 * blinking and paused flags, so stopping and pausing are done by setting a flag and not by
 * stopping the coroutine. Starting a routine needs an active, enabled component.
 */
using System.Collections;
using Vantor.Engine;

namespace Halden
{
    /// <summary>
    /// Moves the two eyelid blend shapes: jumps open or closed, single openings and closings, and a blink cycle whose
    /// speeds are per rendered frame and whose hold times may be drawn at random.
    /// </summary>
    public sealed class CharacterEyelids : MonoBehaviour
    {
        public EyelidState StartingState = EyelidState.Open;
        /// <summary>
        /// Weight of an open lid on the 0..100 scale; 10 leaves the lid slightly lowered. It should
        /// stay below ClosedAdj, since opening lowers the weight to this value and closing raises
        /// it to the other.
        /// </summary>
        public float OpenedAdj = 10;
        public float ClosedAdj = 100;
        public Eyelid _eyelidLeft = new();
        public Eyelid _eyelidRight = new();
        public bool UseBlinking;
        public bool Randomize;
        /// <summary>
        /// These multipliers bound the random hold times and take effect only with Randomize. The
        /// speeds are not randomized.
        /// </summary>
        public float RandomizedMinMultiplier = 0.75f;
        public float RandomizedMaxMultiplier = 2f;
        public float OpenedHoldSecs = 1;
        /// <summary>
        /// Weight change per frame, not per second: from 100 down to 10 at 0.5 takes 180 frames.
        /// </summary>
        public float OpeningSpeed = 0.5f;
        public float ClosedHoldSecs = 1;
        public float ClosingSpeed = 0.5f;
        private bool _isBlinking;
        private bool _isPaused;
        /// <summary>
        /// Position of the blink cycle, also set when Open or Close finishes. It is separate from
        /// the State of each Eyelid, which the immediate jumps set.
        /// </summary>
        public EyelidState _currentState = EyelidState.Undefined;

        // The routines wait for the end of every frame while they run; the wait carries no state, so one serves all.
        private static readonly WaitForEndOfFrame EndOfFrame = new();

        public bool IsBlinking { get => _isBlinking; set => _isBlinking = value; }
        public bool IsPaused { get => _isPaused; set => _isPaused = value; }

        protected override void OnEnable()
        {
            _eyelidLeft.OpenByAmount(OpenedAdj);
            _eyelidRight.OpenByAmount(OpenedAdj);
        }

        /// <summary>
        /// Disabling stops every routine, the blink cycle with them; the cycle is no longer running, so the flag
        /// says so, and the next refresh that wants blinking starts a new cycle instead of trusting a dead one.
        /// </summary>
        protected override void OnDisable() => _isBlinking = false;

        /// <summary>Copies the nine eyelid fields of a properties record (also while disabled).</summary>
        public void SetProperties(CharacterProperties p)
        {
            StartingState = p.EyelidsStartingState;
            OpenedAdj = p.OpenEyelidsAdjustment;
            ClosedAdj = p.ClosedEyelidsAdjustment;
            UseBlinking = p.UseBlinking;
            Randomize = p.RandomizeBlinking;
            OpenedHoldSecs = p.EyelidsOpenHoldSecs;
            OpeningSpeed = p.EyelidsOpeningSpeed;
            ClosedHoldSecs = p.EyelidsCloseHoldSecs;
            ClosingSpeed = p.EyelidsClosingSpeed;
        }

        public void RefreshFromProperties(CharacterProperties? p = null)
        {
            // While disabled nothing is applied, and a record passed in here is not stored either;
            // call SetProperties directly for that.
            if (!isActiveAndEnabled) return;
            if (p is not null) SetProperties(p);
            // A starting state other than Closed or Open leaves the lids where they are.
            if (StartingState == EyelidState.Closed) CloseImmediately();
            else if (StartingState == EyelidState.Open) OpenImmediately();
            // The flag is compared first so that a refresh during blinking does not start a second
            // cycle, which would move the lids twice per frame.
            if (UseBlinking && !IsBlinking) StartBlinking();
            else if (!UseBlinking && IsBlinking) IsBlinking = false;
        }

        public void OpenImmediately()
        {
            if (!isActiveAndEnabled) return;
            _eyelidLeft.OpenByAmount(OpenedAdj);
            _eyelidRight.OpenByAmount(OpenedAdj);
        }

        public void CloseImmediately()
        {
            if (!isActiveAndEnabled) return;
            _eyelidLeft.CloseByAmount(ClosedAdj);
            _eyelidRight.CloseByAmount(ClosedAdj);
        }

        public void Open()
        {
            if (isActiveAndEnabled) StartCoroutine(OpenRoutine());
        }

        public void Close()
        {
            if (isActiveAndEnabled) StartCoroutine(CloseRoutine());
        }

        public void StartBlinking()
        {
            if (!isActiveAndEnabled) return;
            // Must be set before the coroutine starts, because the cycle checks the flag first and
            // would end at once.
            IsBlinking = true;
            StartCoroutine(BlinkCycle());
        }

        public void StopBlinking()
        {
            if (isActiveAndEnabled) IsBlinking = false;
        }

        public void PauseBlinking()
        {
            if (isActiveAndEnabled) IsPaused = true;
        }

        public void ResumeBlinking()
        {
            if (isActiveAndEnabled) IsPaused = false;
        }

        /// <summary>
        /// Both lids have to be past the limit for a movement to go on, so it ends as soon as
        /// either lid arrives. The lids move by equal steps and keep any difference between them,
        /// except where the 0..100 clamp absorbs it.
        /// </summary>
        private bool BothAbove(float w) => _eyelidLeft.Weight > w && _eyelidRight.Weight > w;
        private bool BothBelow(float w) => _eyelidLeft.Weight < w && _eyelidRight.Weight < w;

        private void AddToBoth(float delta)
        {
            _eyelidLeft.SetWeight(_eyelidLeft.Weight + delta);
            _eyelidRight.SetWeight(_eyelidRight.Weight + delta);
        }

        private IEnumerator OpenRoutine()
        {
            // The test precedes the step, so the last step may pass the target by less than one
            // step: from 11 with speed 2 and target 10 the lids end at 9.
            while (BothAbove(OpenedAdj))
            {
                AddToBoth(-OpeningSpeed);
                yield return EndOfFrame;
            }
            _currentState = EyelidState.Open;
        }

        private IEnumerator CloseRoutine()
        {
            // Weights are clamped at 100, so ClosedAdj must not exceed 100 or the comparison stays
            // true and the loop does not end.
            while (BothBelow(ClosedAdj))
            {
                AddToBoth(ClosingSpeed);
                yield return EndOfFrame;
            }
            _currentState = EyelidState.Closed;
        }

        /// <summary>
        /// With the default multipliers a hold of 1 second becomes a value between 0.75 and 2;
        /// without Randomize it is returned unchanged.
        /// </summary>
        private float Draw(float x) => Randomize ? Random.Range(x * RandomizedMinMultiplier, x * RandomizedMaxMultiplier) : x;

        private IEnumerator BlinkCycle()
        {
            // The holds and the timer belong to one run of the cycle, while _currentState is a
            // field and carries over into the next run.
            float holdOpen = 0, holdClosed = 0, t = 0;
            while (true)
            {
                // Both flags are read at the top of a pass only, so a lid movement already under
                // way finishes before a stop or pause takes effect.
                if (!IsBlinking) yield break;
                if (IsPaused)
                {
                    // Yielding here keeps a paused cycle from spinning within one frame. The hold
                    // timer does not advance, so the remaining hold continues after the pause.
                    yield return EndOfFrame;
                    continue;
                }
                // Entered when no position is known yet: the lids jump to the starting state, and
                // any state other than Open counts as closed.
                if (_currentState == EyelidState.Undefined)
                {
                    if (StartingState == EyelidState.Open)
                    {
                        _eyelidLeft.OpenByAmount(OpenedAdj);
                        _eyelidRight.OpenByAmount(OpenedAdj);
                        _currentState = EyelidState.Open;
                        holdOpen = Draw(OpenedHoldSecs);
                    }
                    else
                    {
                        _eyelidLeft.CloseByAmount(ClosedAdj);
                        _eyelidRight.CloseByAmount(ClosedAdj);
                        _currentState = EyelidState.Closed;
                        holdClosed = Draw(ClosedHoldSecs);
                    }
                    t = 0;
                    yield return EndOfFrame;
                }
                if (_currentState == EyelidState.Opening)
                {
                    while (BothAbove(OpenedAdj))
                    {
                        AddToBoth(-OpeningSpeed);
                        yield return EndOfFrame;
                    }
                    // Drawn anew after each opening, so with Randomize successive holds differ.
                    holdOpen = Draw(OpenedHoldSecs);
                    _currentState = EyelidState.Open;
                    yield return EndOfFrame;
                }
                if (_currentState == EyelidState.Open)
                {
                    // Adds up frame times until they exceed the hold; the timer was reset when the
                    // previous hold ended, so movement time is not counted.
                    t += Time.deltaTime;
                    if (t > holdOpen)
                    {
                        t = 0;
                        _currentState = EyelidState.Closing;
                        yield return EndOfFrame;
                    }
                }
                // The checks are separate ifs, not else branches, so a state set above is picked
                // up in the same pass, after the yield that follows the change.
                if (_currentState == EyelidState.Closing)
                {
                    while (BothBelow(ClosedAdj))
                    {
                        AddToBoth(ClosingSpeed);
                        yield return EndOfFrame;
                    }
                    holdClosed = Draw(ClosedHoldSecs);
                    _currentState = EyelidState.Closed;
                    yield return EndOfFrame;
                }
                if (_currentState == EyelidState.Closed)
                {
                    t += Time.deltaTime;
                    if (t > holdClosed)
                    {
                        t = 0;
                        _currentState = EyelidState.Opening;
                        yield return EndOfFrame;
                    }
                }
                yield return EndOfFrame;
            }
        }
    }
}
