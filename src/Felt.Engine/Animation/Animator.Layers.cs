/*
 * Turns a controller's raw states and transitions into a checked layer and then plays it. Build
 * does the checking once and reports what it dropped or changed; Enter and FadeTo pick what plays.
 * In each step Advance must run first, because it sets the time span that FireEvents scans and the
 * clip time and fade share that Sample turns into weighted poses. The poses go into an
 * AnimationChannels object that mixes all layers, so nothing here writes to scene objects.
 * Transitions are only stored here, not evaluated.
 */
namespace Felt.Engine;

// One layer's play: the current state, the state being faded into, and the checked transitions.
public sealed partial class Animator
{
    private sealed class Layer(Animator animator, string name, float weight, AnimatorState[] states)
    {
        internal struct Condition
        {
            /// <summary>
            /// An index from the animator's ParameterIndex, never negative because Build drops
            /// transitions whose parameter is missing.
            /// </summary>
            public int Parameter;
            public TransitionTest Test;
            public float Threshold;
        }

        internal struct Transition
        {
            /// <summary>Null: from any state.</summary>
            public AnimatorState? From;
            public AnimatorState To;
            public Condition[] Conditions;
            /// <summary>
            /// In clip lengths, where 1 is the end of the clip; a negative value means there is no
            /// exit time.
            /// </summary>
            public float ExitTime;
            public float Duration;
            public float Offset;
        }

        public readonly string Name = name;
        public float Weight = weight;
        public readonly AnimatorState[] States = states;
        public Transition[] Transitions = [];
        public AnimatorState? Default;

        public AnimatorState? Current;
        public AnimationChannels.BoundClip? CurrentClip;
        /// <summary>Seconds of play in the current state (not wrapped) and before this frame's advance.</summary>
        public double Time, PreviousTime;
        /// <summary>
        /// True until the first event pass after entry. It makes that pass include its start time,
        /// so an event at 0 fires on a state entered at 0.
        /// </summary>
        private bool _currentFromStart;

        /// <summary>
        /// Non-null only during a fade; FadeTo sets it only when Current is already set.
        /// </summary>
        public AnimatorState? Next;
        public AnimationChannels.BoundClip? NextClip;
        public double NextTime, NextPreviousTime;
        private bool _nextFromStart;
        private float _fadeDuration, _fadeElapsed;

        /// <summary>
        /// Returns null when no usable state remains. Bad transitions are dropped one by one and
        /// reported in a single warning, so one mistake does not disable the layer.
        /// </summary>
        public static Layer? Build(Animator a, AnimatorController c, string name, float weight, string defaultState, List<AnimatorState> states, List<AnimatorTransition> transitions)
        {
            var list = new List<AnimatorState>();
            foreach (var s in states)
            {
                // The first state of a given name wins, which keeps lookup by name unambiguous.
                if (s is not null && s.Name.Length > 0 && !list.Exists(x => x.Name == s.Name)) list.Add(s);
            }
            if (list.Count == 0) return null;
            var l = new Layer(a, name, float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f, [.. list]);
            l.Default = l.Find(defaultState) ?? list[0];
            var problems = new List<string>();
            var checkedList = new List<Transition>();
            foreach (var t in transitions)
            {
                if (t is null) continue;
                var label = (t.From.Length > 0 ? t.From : "any state") + " -> " + t.To;
                var from = t.From.Length > 0 ? l.Find(t.From) : null;
                var to = l.Find(t.To);
                // A null source is valid only when the name was empty, meaning any state; a
                // non-empty name that finds nothing is an error.
                if ((t.From.Length > 0 && from is null) || to is null)
                {
                    problems.Add(label + " names a state that does not exist");
                    continue;
                }
                if (ReferenceEquals(from, to))
                {
                    problems.Add(label + " leads back to its own state; ignored");
                    continue;
                }
                var conditions = new List<Condition>();
                var bad = false;
                // Marks the transition bad instead of stopping, so every missing parameter gets
                // reported. The whole transition is then dropped, since losing just one condition
                // would let it fire too easily.
                void AddCondition(string parameter, TransitionTest test, float threshold)
                {
                    var index = a.ParameterIndex(parameter);
                    if (index < 0)
                    {
                        problems.Add(label + " tests a parameter '" + parameter + "' that does not exist");
                        bad = true;
                        return;
                    }
                    conditions.Add(new Condition { Parameter = index, Test = test, Threshold = threshold });
                }
                if (t.Parameter.Length > 0) AddCondition(t.Parameter, t.Test, t.Threshold);
                foreach (var cond in t.Conditions)
                {
                    if (cond is not null) AddCondition(cond.Parameter, cond.Test, cond.Threshold);
                }
                if (bad) continue;
                var exit = float.IsFinite(t.ExitTime) ? t.ExitTime : -1f;
                if (conditions.Count == 0 && exit < 0f)
                {
                    // Without either it would fire at once on every entry; wait for the end instead.
                    problems.Add(label + " has neither conditions nor an exit time; it waits for the end of the clip");
                    exit = 1f;
                }
                checkedList.Add(new Transition
                {
                    From = from, To = to, Conditions = [.. conditions], ExitTime = exit,
                    Duration = float.IsFinite(t.Duration) ? Math.Max(0f, t.Duration) : 0f,
                    Offset = float.IsFinite(t.Offset) ? t.Offset : 0f,
                });
            }
            l.Transitions = [.. checkedList];
            if (problems.Count > 0)
                EngineLog.Warning("Animator: controller '" + c.Name + "' layer '" + name + "': " + string.Join("; ", problems), a);
            return l;
        }

        public AnimatorState? Find(string stateName)
        {
            foreach (var s in States)
            {
                if (s.Name == stateName) return s;
            }
            return null;
        }

        /// <summary>
        /// Null when the controller has no live clip for the state. A first bind can add channels
        /// and so shift the per-layer slots, so it must not fall between a frame's Sample and Apply
        /// calls.
        /// </summary>
        private AnimationChannels.BoundClip? ClipFor(AnimatorState state) =>
            animator._controller is { } c && c.ClipOf(state) is { } clip && IsAlive(clip) ? animator._channels!.Bind(clip) : null;

        /// <summary>
        /// Play times and fade progress stay as they are, in seconds, so a swapped clip of another
        /// length continues at a different normalized position.
        /// </summary>
        public void Rebind(AnimatorController c)
        {
            if (Current is not null) CurrentClip = ClipFor(Current);
            if (Next is not null) NextClip = ClipFor(Next);
        }

        public void EnterDefault()
        {
            if (Default is not null) Enter(Default, 0f);
        }

        /// <summary>
        /// Cuts to the state at once and drops any running fade. With a 2 s clip, a normalizedTime
        /// of 0.5 starts at 1 s; without a clip the start is always 0.
        /// </summary>
        public void Enter(AnimatorState state, float normalizedTime)
        {
            Current = state;
            CurrentClip = ClipFor(state);
            Time = PreviousTime = normalizedTime * Length(CurrentClip);
            _currentFromStart = true;
            Next = null;
            NextClip = null;
        }

        public void FadeTo(AnimatorState state, float duration, float normalizedTime)
        {
            if (Current is null)
            {
                Enter(state, normalizedTime);
                return;
            }
            // A fade started during a fade leaves the state being left behind.
            if (Next is not null) CompleteFade();
            Next = state;
            NextClip = ClipFor(state);
            NextTime = NextPreviousTime = normalizedTime * Length(NextClip);
            _nextFromStart = true;
            _fadeDuration = duration;
            _fadeElapsed = 0f;
        }

        /// <summary>
        /// The previous time and start flag move along with the state, so events it has not fired
        /// yet are neither lost nor repeated.
        /// </summary>
        private void CompleteFade()
        {
            Current = Next;
            CurrentClip = NextClip;
            Time = NextTime;
            PreviousTime = NextPreviousTime;
            _currentFromStart = _nextFromStart;
            Next = null;
            NextClip = null;
        }

        private static double Length(AnimationChannels.BoundClip? b) => b is null ? 0.0 : b.Clip.Length;

        /// <summary>
        /// Not wrapped: 3 s into a 2 s clip gives 1.5. A state without a clip, or with one of zero
        /// length, counts as finished at 1.
        /// </summary>
        public double Normalized(AnimatorState? state, double time)
        {
            var b = ReferenceEquals(state, Current) ? CurrentClip : NextClip;
            var length = Length(b);
            return length > 0 ? time / length : 1.0;
        }

        public void Advance(double dt, float realDelta)
        {
            if (Current is null) return;
            PreviousTime = Time;
            Time += dt * Current.Speed;
            if (Next is null) return;
            NextPreviousTime = NextTime;
            NextTime += dt * Next.Speed;
            // The fade runs on unscaled step time: at Speed 2 a 0.1 s step moves the state 0.2 s
            // but the fade only 0.1 s. Abs keeps it progressing when dt is negative.
            _fadeElapsed += (float)Math.Abs(dt);
        }

        public void Sample(AnimationChannels channels, int index)
        {
            if (Current is null) return;
            // The two weights add up to 1: 0.125 s into a 0.5 s fade gives the old state 0.75 and
            // the new one 0.25.
            var f = Next is null ? 0f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
            if (CurrentClip is { } c) channels.Sample(index, c, ClipTime(c.Clip, Time), 1f - f);
            else channels.Sample(index, Empty, 0f, 1f - f);
            if (Next is null) return;
            if (NextClip is { } n) channels.Sample(index, n, ClipTime(n.Clip, NextTime), f);
            else channels.Sample(index, Empty, 0f, f);
        }

        /// <summary>A state without a clip still takes its share of the weight (its channels rest at their unanimated values).</summary>
        private static readonly AnimationChannels.BoundClip Empty = new(new AnimationClip(), [], []);

        private static float ClipTime(AnimationClip clip, double time)
        {
            var length = (double)clip.Length;
            if (length <= 0) return 0f;
            if (!clip.Loop) return (float)Math.Clamp(time, 0, length);
            // The remainder keeps the sign of time, so reverse play needs the shift: with length
            // 2, -0.5 becomes 1.5, while 5 becomes 1.
            var local = time % length;
            if (local < 0) local += length;
            return (float)local;
        }

        /// <summary>Fires this frame's events of both states, then ends a finished fade. False when a handler stopped the animator.</summary>
        public bool FireEvents(AnimationChannels channels)
        {
            if (Current is null) return true;
            // Remembered because an event handler can change the state during the call below.
            var current = Current;
            if (CurrentClip is { } c && !channels.FireEvents(c.Clip, PreviousTime, Time, _currentFromStart)) return false;
            // A handler may have played another state: its events start with its next step.
            if (!ReferenceEquals(current, Current)) return true;
            // Later spans exclude their start, so an event exactly on the boundary between two
            // steps fires once.
            _currentFromStart = false;
            if (Next is null) return true;
            var next = Next;
            if (NextClip is { } n && !channels.FireEvents(n.Clip, NextPreviousTime, NextTime, _nextFromStart)) return false;
            if (!ReferenceEquals(next, Next)) return true;
            _nextFromStart = false;
            // Checked after both event passes, so the outgoing state still fires the events of its
            // last step.
            if (_fadeElapsed >= _fadeDuration) CompleteFade();
            return true;
        }
    }
}
