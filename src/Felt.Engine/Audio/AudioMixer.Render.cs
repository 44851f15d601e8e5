/*
 * Turns queued sound commands into interleaved stereo samples. Mix cuts the request into blocks;
 * before each block TakeCommands drains the queue and edits the voice table, then MixBlock renders
 * each audible voice into its group's bus through RenderPcm or RenderStream and sums the buses
 * into the output. Voices refer to sources by slot number, so per-slot arrays hold parameters,
 * pause flags, voice counts and the primary voice's index, and these must stay in step with the
 * voice table. Results go back to the control side only through _feedback and the frame counter.
 * Gains move by short ramps so that changes do not click.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Felt.Engine;

/// <summary>The mixer thread's side: voices, ramps and buses. Nothing here allocates.</summary>
public sealed partial class AudioMixer
{
    /// <summary>
    /// Group 0 is the master's own bus. The count must match the starting volumes in _groupVolumes,
    /// since group indexes are checked against it alone.
    /// </summary>
    internal const int GroupCount = 4;
    /// <summary>Commands are applied between blocks: a play waits at most this long (5 ms at 48 kHz) inside one device buffer.</summary>
    internal const int BlockFrames = 256;

    private readonly Voice[] _voices;
    private readonly SourceParams[] _params = new SourceParams[SourceLimit];
    /// <summary>
    /// Set per source by Pause and cleared by Unpause, Stop, Release or a new primary play. A
    /// one-shot leaves it alone, so one started on a paused source waits in silence.
    /// </summary>
    private readonly bool[] _paused = new bool[SourceLimit];
    /// <summary>
    /// Active voices per slot, counting those fading out and those waiting for a scheduled start.
    /// StartVoice and Free are where it changes, and SlotState derives the published state from it.
    /// </summary>
    private readonly int[] _voiceCount = new int[SourceLimit];
    /// <summary>
    /// Index in _voices of the slot's main voice, or -1 for none. One-shots are not recorded here,
    /// so Seek and the loop update do not reach them.
    /// </summary>
    private readonly int[] _primary = new int[SourceLimit];
    private readonly float[] _bus = new float[GroupCount * BlockFrames * 2];
    /// <summary>
    /// Which buses received a voice in the latest block. TakeCommands reads it to tell whether a
    /// gain change would be heard and so needs a ramp.
    /// </summary>
    private readonly bool[] _busUsed = new bool[GroupCount];
    private readonly Ramp[] _groupGain = new Ramp[GroupCount];
    private Ramp _listenerGain;
    private bool _globalPaused;
    private long _framesMixed;
    private long _order;
    private int _activeVoices;

    /// <summary>
    /// A gain that moves linearly to a target over a number of frames. Left counts the frames still
    /// to go; at 0 the gain is steady at Value and Step is ignored.
    /// </summary>
    private struct Ramp
    {
        public float Value;
        public float Target;
        public float Step;
        public int Left;

        /// <summary>
        /// Starts from the current Value, so a change in the middle of a ramp bends it without a
        /// jump. Going from 1 to 0 over 256 frames gives a Step of -1/256.
        /// </summary>
        public void Set(float target, int frames)
        {
            Target = target;
            if (frames <= 0 || Value == target)
            {
                Value = target;
                Left = 0;
                return;
            }
            Step = (target - Value) / frames;
            Left = frames;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            var v = Value;
            if (Left > 0)
            {
                // The last step assigns Target itself, so rounding in the repeated additions
                // cannot leave Value slightly off. MixBlock depends on this when it tests for a
                // gain of exactly 0.
                Value = --Left == 0 ? Target : Value + Step;
            }
            return v;
        }
    }

    private struct Voice
    {
        public bool Active;
        public bool Primary;
        public bool Stopping;
        /// <summary>
        /// Index of the owning source in the per-slot arrays; several voices can share one.
        /// </summary>
        public int Slot;
        /// <summary>
        /// A started voice has either Pcm or Feed set, and MixBlock picks the renderer by testing
        /// Pcm first.
        /// </summary>
        public PcmData? Pcm;
        public StreamFeed? Feed;
        /// <summary>Frames in 32.32 fixed point (clip frames, or feed frames for a stream).</summary>
        public long Pos;
        /// <summary>Device frame to start at; 0 once started.</summary>
        public long StartAt;
        /// <summary>
        /// Rising start number, used to find the oldest voice when one must be stolen.
        /// </summary>
        public long Order;
        /// <summary>
        /// The one-shot's own volume, or 1 for a primary voice; it multiplies the source's volume.
        /// </summary>
        public float Scale;
        public Ramp Gain;
    }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved stereo) with the next frames of the mix and advances
    /// the audio clock. One thread at a time; never allocates, never throws for bad sound data.
    /// </summary>
    public void Mix(Span<float> output)
    {
        // A request for 600 frames is mixed as blocks of 256, 256 and 88, with commands taken
        // before each one.
        var frames = output.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(BlockFrames, frames - done);
            var blockStart = _framesMixed;
            TakeCommands(blockStart);
            MixBlock(output.Slice(done * 2, n * 2), n, blockStart);
            // The clock moves only after the block is written, so a reader does not count frames
            // that are still being mixed.
            Volatile.Write(ref _framesMixed, blockStart + n);
            done += n;
        }
        // Half a stereo pair cannot be mixed, so the odd last sample is silenced instead of
        // keeping old buffer contents.
        if ((output.Length & 1) != 0) output[^1] = 0f;
    }

    /// <summary>Frames decoded ahead of the slowest playing stream (tests: a device would simply be later).</summary>
    internal long StreamLead()
    {
        // Stays at long.MaxValue when no playing stream has an open end. Streams whose end is
        // already known are skipped.
        var lead = long.MaxValue;
        foreach (ref var v in _voices.AsSpan())
        {
            if (!v.Active || v.Feed is not { } feed || feed.End >= 0) continue;
            lead = Math.Min(lead, feed.Written - (v.Pos >> 32));
        }
        return lead;
    }

    private void TakeCommands(long blockStart)
    {
        while (_queue.TryTake(out var c))
        {
            switch (c.Kind)
            {
                case CommandKind.Play: StartVoice(ref c, primary: true, blockStart); break;
                case CommandKind.PlayOneShot: StartVoice(ref c, primary: false, blockStart); break;
                case CommandKind.Stop:
                    // Cleared before the state is published below, so a stopped source does not
                    // report itself as paused while its voices wind down.
                    _paused[c.Slot] = false;
                    StopSlot(c.Slot, cut: false);
                    break;
                case CommandKind.Pause: _paused[c.Slot] = true; break;
                case CommandKind.Unpause: _paused[c.Slot] = false; break;
                case CommandKind.Params:
                    // Volume, pitch, mute and group are read from here in each block, so voices
                    // already playing follow the change. Only the loop flag has to be passed on,
                    // because RenderStream knows nothing of looping.
                    _params[c.Slot] = c.Params;
                    if (_primary[c.Slot] is var p and >= 0 && _voices[p].Feed is { } feed) feed.Loop = c.Params.Loop;
                    break;
                case CommandKind.Seek:
                    // Moves only an in-memory primary voice that is not fading out; for a stream
                    // the command changes nothing. The target is held within the clip's first and
                    // last frame.
                    if (_primary[c.Slot] is var v and >= 0 && _voices[v].Pcm is { } pcm && !_voices[v].Stopping)
                        _voices[v].Pos = Math.Clamp(pcm.FromClipFrames(c.Offset), 0, Math.Max(0, pcm.Frames - 1)) << 32;
                    break;
                case CommandKind.Release:
                    // Cut without a fade, because CloseSlot has already put the slot back in the
                    // free list and the next owner must not inherit voices. Parameters return to
                    // defaults for the same reason.
                    StopSlot(c.Slot, cut: true);
                    _paused[c.Slot] = false;
                    _params[c.Slot] = SourceParams.Default;
                    break;
                case CommandKind.GroupVolume:
                    // Slot carries the group number here. Group 0 scales the whole mix, so any
                    // used bus counts as sounding. An audible change takes at least RampFrames; a
                    // silent group with no fade jumps straight to its value.
                    var sounding = c.Slot == 0 ? AnyBusUsed() : _busUsed[c.Slot];
                    _groupGain[c.Slot].Set(c.Value, sounding ? Math.Max(c.FadeFrames, RampFrames) : c.FadeFrames);
                    break;
                case CommandKind.Listener:
                    _globalPaused = c.Flag;
                    _listenerGain.Set(c.Value, AnyBusUsed() ? RampFrames : 0);
                    break;
            }
            // Kinds up to Release address a source and carry a sequence number. The later kinds
            // are global, and their Slot must not be used to index the feedback.
            if (c.Kind <= CommandKind.Release)
            {
                ref var fb = ref _feedback[c.Slot];
                // State is written before Ack, so a reader that sees its latest command
                // acknowledged also sees a state that includes it.
                Volatile.Write(ref fb.State, SlotState(c.Slot));
                Volatile.Write(ref fb.Ack, c.Seq);
            }
        }
    }

    private bool AnyBusUsed()
    {
        for (var g = 0; g < GroupCount; g++) if (_busUsed[g]) return true;
        return false;
    }

    /// <summary>
    /// A voice waiting for its scheduled start already counts as playing. The listener's pause does
    /// not show here, only the source's own.
    /// </summary>
    private int SlotState(int slot) => _voiceCount[slot] == 0 ? StateStopped : _paused[slot] ? StatePaused : StatePlaying;

    private void StartVoice(ref Command c, bool primary, long blockStart)
    {
        var slot = c.Slot;
        if (primary)
        {
            // A new primary play lifts the pause and fades out the previous primary voice, which
            // overlaps the new one for the length of the ramp. One-shots skip this and simply add
            // a voice.
            _paused[slot] = false;
            if (_primary[slot] >= 0)
            {
                ref var old = ref _voices[_primary[slot]];
                old.Primary = false;
                FadeOut(ref old, _primary[slot]);
                _primary[slot] = -1;
            }
        }
        // A play without data therefore only ends the previous primary voice.
        if (c.Data is null) return;
        var index = FindVoice(_params[slot].Priority);
        if (index < 0)
        {
            // No voice will own this feed, so Free will not mark it done later; it has to happen
            // here.
            if (c.Data is StreamFeed refused) refused.Done = true;
            return;
        }
        ref var v = ref _voices[index];
        v.Active = true;
        v.Primary = primary;
        v.Stopping = false;
        v.Slot = slot;
        v.Pcm = c.Data as PcmData;
        v.Feed = c.Data as StreamFeed;
        // A stream starts at 0 because its positions count from the feed's own StartFrame.
        v.Pos = v.Pcm is { } pcm ? Math.Clamp(pcm.FromClipFrames(c.Offset), 0, Math.Max(0, pcm.Frames - 1)) << 32 : 0;
        // A start time that has passed, or falls exactly on the block start, becomes 0 and the
        // voice sounds from the first frame of this block.
        v.StartAt = c.StartAt > blockStart ? c.StartAt : 0;
        v.Order = ++_order;
        v.Scale = primary ? 1f : c.Value;
        var target = TargetGain(ref v);
        // The voice begins at its target gain with no ramp, so the attack of the sound is kept
        // whole.
        v.Gain = new Ramp { Value = target, Target = target };
        _voiceCount[slot]++;
        _activeVoices++;
        if (primary) _primary[slot] = index;
    }

    /// <summary>A free voice, or the one to steal: a fading one first, then the least important (highest number), the oldest among equals; -1 when every voice matters more.</summary>
    private int FindVoice(int priority)
    {
        var voices = _voices;
        var best = -1;
        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active) return i;
            if (best < 0 || Steals(ref v, ref voices[best])) best = i;
        }
        ref var victim = ref voices[best];
        // A lower number matters more. A newcomer at 128 is refused if the best victim is at 100,
        // but takes the place of one at 128 or above. A fading victim is taken whatever its
        // priority.
        if (!victim.Stopping && _params[victim.Slot].Priority < priority) return -1;
        // A stolen voice ends at once, without a fade, since its entry is reused immediately.
        Free(ref victim, best);
        return best;
    }

    /// <summary>
    /// True when a is a better victim than b. Order differs for each voice, so ties in priority are
    /// always settled.
    /// </summary>
    private bool Steals(ref Voice a, ref Voice b)
    {
        if (a.Stopping != b.Stopping) return a.Stopping;
        var pa = _params[a.Slot].Priority;
        var pb = _params[b.Slot].Priority;
        if (pa != pb) return pa > pb;
        return a.Order < b.Order;
    }

    /// <summary>
    /// Walks the whole table because one-shots are not indexed by slot. With cut, or for voices not
    /// yet started, the entry is freed at once; the others are left to fade.
    /// </summary>
    private void StopSlot(int slot, bool cut)
    {
        var voices = _voices;
        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active || v.Slot != slot) continue;
            if (cut || v.StartAt != 0) Free(ref v, i);
            else FadeOut(ref v, i);
        }
        _primary[slot] = -1;
    }

    /// <summary>
    /// Only marks the voice. MixBlock then sees a target of 0, ramps down and frees it once silent.
    /// A voice still waiting to start has nothing to fade and is freed here.
    /// </summary>
    private void FadeOut(ref Voice v, int index)
    {
        if (v.StartAt != 0)
        {
            Free(ref v, index);
            return;
        }
        v.Stopping = true;
    }

    private void Free(ref Voice v, int index)
    {
        if (!v.Active) return;
        if (v.Feed is { } feed) feed.Done = true;
        // Slot must be read before the entry is reset, and the count lowered before SlotState
        // runs, or the published state would be stale.
        var slot = v.Slot;
        if (_primary[slot] == index) _primary[slot] = -1;
        v = default;
        _voiceCount[slot]--;
        _activeVoices--;
        Volatile.Write(ref _feedback[slot].State, SlotState(slot));
    }

    /// <summary>
    /// Group, master and listener volumes are left out because they apply to the summed buses. The
    /// listener's pause does belong here, as it silences each voice.
    /// </summary>
    private float TargetGain(ref Voice v)
    {
        if (v.Stopping || _globalPaused || _paused[v.Slot]) return 0f;
        ref var p = ref _params[v.Slot];
        return p.Mute ? 0f : p.Volume * v.Scale;
    }

    private void MixBlock(Span<float> output, int n, long blockStart)
    {
        var bus = _bus.AsSpan();
        for (var g = 0; g < GroupCount; g++)
        {
            if (_busUsed[g]) bus.Slice(g * BlockFrames * 2, n * 2).Clear();
            _busUsed[g] = false;
        }

        var voices = _voices;
        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active) continue;
            var begin = 0;
            if (v.StartAt != 0)
            {
                // The start lies beyond this block, so the voice keeps waiting. With a block start
                // of 512, a start at 600 gives a begin of 88, and rendering skips the first 88
                // frames.
                if (v.StartAt >= blockStart + n) continue;
                begin = (int)(v.StartAt - blockStart);
                v.StartAt = 0;
            }
            var target = TargetGain(ref v);
            // Compared with the ramp's target, not its present value; otherwise a ramp in progress
            // would be restarted in each block.
            if (target != v.Gain.Target) v.Gain.Set(target, RampFrames);
            // Silent and settled. Stopping voices end here and paused ones skip rendering so Pos
            // stands still. A muted or zero-volume voice carries on below, so its position keeps
            // advancing.
            if (v.Gain.Value == 0f && v.Gain.Left == 0)
            {
                if (v.Stopping) { Free(ref v, i); continue; }
                // Paused (its own or everything): it keeps its place and costs nothing.
                if (_globalPaused || _paused[v.Slot]) continue;
            }
            ref var p = ref _params[v.Slot];
            var g = (int)p.Group;
            // The unsigned cast also catches negative values; a group out of range plays on the
            // master bus.
            if ((uint)g >= GroupCount) g = 0;
            var dest = bus.Slice(g * BlockFrames * 2 + begin * 2, (n - begin) * 2);
            _busUsed[g] = true;
            // Only primary voices loop in memory; a one-shot plays through once even when its
            // source is set to loop.
            var ended = v.Pcm is { } pcm
                ? RenderPcm(ref v, pcm, dest, Step(p.Pitch, pcm.Frequency), p.Loop && v.Primary)
                : RenderStream(ref v, v.Feed!, dest, Step(p.Pitch, v.Feed!.Frequency));
            if (ended) Free(ref v, i);
            else if (v.Primary) Volatile.Write(ref _feedback[v.Slot].Position, ClipFrame(ref v));
        }

        // Sum the buses through their group gains (bus 0 is the master's own), then master and listener gain, then clamp.
        output.Clear();
        var anyUsed = false;
        for (var g = 0; g < GroupCount; g++)
        {
            ref var gain = ref _groupGain[g];
            if (!_busUsed[g])
            {
                // Nothing sounds here: let a fade run its course in one step.
                if (g > 0) Settle(ref gain);
                continue;
            }
            anyUsed = true;
            var src = bus.Slice(g * BlockFrames * 2, n * 2);
            if (g == 0)
            {
                // A plain copy is enough because bus 0 comes first, while the output is still
                // empty. Its gain is applied in the final loop, along with the other buses.
                src.CopyTo(output);
            }
            else if (gain.Left == 0)
            {
                var k = gain.Value;
                for (var s = 0; s < src.Length; s++) output[s] += src[s] * k;
            }
            else
            {
                for (var s = 0; s < src.Length; s += 2)
                {
                    // Taken once per frame and shared by both channels; a call per sample would
                    // run the ramp at double speed.
                    var k = gain.Next();
                    output[s] += src[s] * k;
                    output[s + 1] += src[s + 1] * k;
                }
            }
        }
        if (!anyUsed)
        {
            // With nothing audible, master and listener fades finish at once and the cleared
            // output is left as it is.
            Settle(ref _groupGain[0]);
            Settle(ref _listenerGain);
            return;
        }
        for (var s = 0; s < output.Length; s += 2)
        {
            var k = _groupGain[0].Next() * _listenerGain.Next();
            output[s] = Clamp(output[s] * k);
            output[s + 1] = Clamp(output[s + 1] * k);
        }
    }

    private static void Settle(ref Ramp gain)
    {
        if (gain.Left == 0) return;
        gain.Value = gain.Target;
        gain.Left = 0;
    }

    /// <summary>The fraction of a 32.32 position, to 24 bits: a signed convert is one instruction, an unsigned one is not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Frac(long pos) => (int)((uint)pos >> 8) * (1f / 16777216f);

    /// <summary>
    /// Reads the frame at pos and the one after it without bounds checks, so the caller must make
    /// sure both exist.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lerp(ref float mono, long pos)
    {
        var idx = (nint)(pos >> 32);
        var a = Unsafe.Add(ref mono, idx);
        return a + (Unsafe.Add(ref mono, idx + 1) - a) * Frac(pos);
    }

    /// <summary>
    /// Comparisons with NaN are false, so NaN reaches the last test and becomes silence.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Clamp(float x) => x > 1f ? 1f : x < -1f ? -1f : float.IsNaN(x) ? 0f : x;

    /// <summary>
    /// A 44100 Hz clip at pitch 1 on a 48000 Hz device moves 0.91875 clip frames per output frame.
    /// Equal rates at pitch 1 give exactly 1L &lt;&lt; 32, which RenderPcm looks for.
    /// </summary>
    private long Step(float pitch, int frequency) => Step(pitch, frequency, SampleRate);

    /// <summary>Clip frames per output frame in 32.32 fixed point.</summary>
    internal static long Step(float pitch, int frequency, int outputRate) => (long)Math.Round((double)pitch * frequency / outputRate * 4294967296.0);

    /// <summary>
    /// Stream positions count up from the start of playback, so the start frame is added and loops
    /// are folded back: start 1000 plus 50000 played in a clip of 48000 gives 3000.
    /// </summary>
    private long ClipFrame(ref Voice v)
    {
        var frame = v.Pos >> 32;
        if (v.Pcm is { } pcm) return pcm.ToClipFrames(frame);
        if (v.Feed is { } feed)
        {
            frame += feed.StartFrame;
            if (feed.ClipFrames > 0) frame %= feed.ClipFrames;
        }
        return frame;
    }

    /// <summary>
    /// Adds the voice into <paramref name="dest"/> (stereo); true when it reached its end. Runs of frames
    /// that stay inside the clip at a steady gain go through tight loops; ramps and the loop seam go
    /// frame by frame.
    /// </summary>
    private static bool RenderPcm(ref Voice v, PcmData d, Span<float> dest, long step, bool loop)
    {
        var frames = d.Frames;
        if (frames == 0) return true;
        var channels = d.Channels;
        ref var src = ref MemoryMarshal.GetArrayDataReference(d.Samples);
        ref var o = ref MemoryMarshal.GetReference(dest);
        var count = dest.Length / 2;
        var pos = v.Pos;
        // One source frame per output frame with no fraction, so samples can be added without
        // interpolation.
        var exact = step == 1L << 32 && (pos & 0xFFFFFFFFL) == 0;
        // The last frame a run may read: interpolation also reads the next one.
        var lastSafe = exact ? frames - 1 : frames - 2;
        var i = 0;
        while (i < count)
        {
            var idx = pos >> 32;
            if (idx >= frames)
            {
                if (!loop) { v.Pos = pos; return true; }
                // The remainder keeps the fraction, so a loop stays in time: 100.25 in a clip of
                // 100 frames becomes 0.25. It also copes with a step longer than the clip.
                pos %= frames << 32;
                continue;
            }
            var run = 0;
            // The fast loops take a single gain and handle mono or stereo only.
            if (v.Gain.Left == 0 && idx <= lastSafe && channels <= 2)
            {
                var room = ((lastSafe + 1) << 32) - pos; // fixed-point distance to the first unsafe frame
                // Rounded up, as the division counts output frames that start before the unsafe
                // point. With 100 frames, position 97.5 and step 0.5, the room is 1.5 and the run
                // is 3: 97.5, 98 and 98.5. The step must be above zero.
                run = (int)Math.Min(count - i, (room + step - 1) / step);
            }
            if (run > 0)
            {
                var k = v.Gain.Value;
                ref var d0 = ref Unsafe.Add(ref o, 2 * i);
                if (exact)
                {
                    ref var s0 = ref Unsafe.Add(ref src, (nint)(idx * channels));
                    if (channels == 2) AddStereo(ref s0, ref d0, run, k);
                    else AddMono(ref s0, ref d0, run, k);
                }
                else if (channels == 2) AddStereoResampled(ref src, ref d0, run, pos, step, k);
                else AddMonoResampled(ref src, ref d0, run, pos, step, k);
                pos += step * run;
                i += run;
                continue;
            }
            // One frame by hand: a gain ramp, the loop seam, or more than two channels.
            var next = idx + 1;
            // At the last frame, a loop blends into the first one; otherwise the last frame is
            // held.
            if (next >= frames) next = loop ? 0 : idx;
            var t = Frac(pos);
            var a = idx * channels;
            var b = next * channels;
            var l0 = Unsafe.Add(ref src, (nint)a);
            var l = l0 + (Unsafe.Add(ref src, (nint)b) - l0) * t;
            float r;
            // Beyond two channels only the first two are heard; mono feeds both sides.
            if (channels > 1)
            {
                var r0 = Unsafe.Add(ref src, (nint)a + 1);
                r = r0 + (Unsafe.Add(ref src, (nint)b + 1) - r0) * t;
            }
            else r = l;
            var g = v.Gain.Next();
            Unsafe.Add(ref o, 2 * i) += l * g;
            Unsafe.Add(ref o, 2 * i + 1) += r * g;
            pos += step;
            i++;
        }
        // A clip that runs out exactly at the end of dest is reported as ended by the next call,
        // before that call adds anything.
        v.Pos = pos;
        return false;
    }

    /// <summary>
    /// Both channels share one gain, so the pairs are treated as a flat row of floats: whole
    /// vectors first, then the remainder one at a time.
    /// </summary>
    private static void AddStereo(ref float src, ref float dst, int frames, float k)
    {
        var n = frames * 2;
        var j = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var kv = new Vector<float>(k);
            for (; j <= n - Vector<float>.Count; j += Vector<float>.Count)
            {
                ref var dj = ref Unsafe.Add(ref dst, j);
                var sum = Vector.LoadUnsafe(ref dj) + Vector.LoadUnsafe(ref Unsafe.Add(ref src, j)) * kv;
                sum.StoreUnsafe(ref dj);
            }
        }
        for (; j < n; j++) Unsafe.Add(ref dst, j) += Unsafe.Add(ref src, j) * k;
    }

    private static void AddMono(ref float src, ref float dst, int frames, float k)
    {
        var j = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var kv = Vector128.Create(k);
            // The two shuffles double each mono sample into a left and right pair: a b c d becomes
            // a a b b and c c d d.
            var low = Vector128.Create(0, 0, 1, 1);
            var high = Vector128.Create(2, 2, 3, 3);
            for (; j <= frames - 4; j += 4)
            {
                var m = Vector128.LoadUnsafe(ref Unsafe.Add(ref src, j)) * kv;
                ref var d = ref Unsafe.Add(ref dst, 2 * j);
                (Vector128.LoadUnsafe(ref d) + Vector128.Shuffle(m, low)).StoreUnsafe(ref d);
                ref var d4 = ref Unsafe.Add(ref d, 4);
                (Vector128.LoadUnsafe(ref d4) + Vector128.Shuffle(m, high)).StoreUnsafe(ref d4);
            }
        }
        for (; j < frames; j++)
        {
            var s = Unsafe.Add(ref src, j) * k;
            Unsafe.Add(ref dst, 2 * j) += s;
            Unsafe.Add(ref dst, 2 * j + 1) += s;
        }
    }

    /// <summary>
    /// The caller must have limited the run so that each position has a following frame to read.
    /// </summary>
    private static void AddMonoResampled(ref float src, ref float dst, int frames, long pos, long step, float k)
    {
        // Interpolate a run into a scratch row first, then add it as a plain mono run: the adds vectorise.
        Span<float> row = stackalloc float[BlockFrames];
        ref var r = ref MemoryMarshal.GetReference(row);
        for (var done = 0; done < frames; done += BlockFrames)
        {
            var n = Math.Min(BlockFrames, frames - done);
            var j = 0;
            // Four independent positions a step apart: the frames do not wait on each other.
            var step4 = step * 4;
            // Worked out afresh for each chunk, because the remainder loop below advances only
            // pos.
            var p1 = pos + step;
            var p2 = pos + 2 * step;
            var p3 = pos + 3 * step;
            for (; j <= n - 4; j += 4)
            {
                Unsafe.Add(ref r, j) = Lerp(ref src, pos);
                Unsafe.Add(ref r, j + 1) = Lerp(ref src, p1);
                Unsafe.Add(ref r, j + 2) = Lerp(ref src, p2);
                Unsafe.Add(ref r, j + 3) = Lerp(ref src, p3);
                pos += step4;
                p1 += step4;
                p2 += step4;
                p3 += step4;
            }
            for (; j < n; j++)
            {
                Unsafe.Add(ref r, j) = Lerp(ref src, pos);
                pos += step;
            }
            AddMono(ref r, ref Unsafe.Add(ref dst, 2 * done), n, k);
        }
    }

    private static void AddStereoResampled(ref float src, ref float dst, int frames, long pos, long step, float k)
    {
        Span<float> row = stackalloc float[BlockFrames * 2];
        ref var r = ref MemoryMarshal.GetReference(row);
        for (var done = 0; done < frames; done += BlockFrames)
        {
            var n = Math.Min(BlockFrames, frames - done);
            for (var j = 0; j < n; j++)
            {
                // Index of the frame's left sample; at + 2 and at + 3 are the next frame, which
                // must exist.
                var at = (nint)(pos >> 32) * 2;
                var t = Frac(pos);
                var l = Unsafe.Add(ref src, at);
                var rr = Unsafe.Add(ref src, at + 1);
                Unsafe.Add(ref r, 2 * j) = l + (Unsafe.Add(ref src, at + 2) - l) * t;
                Unsafe.Add(ref r, 2 * j + 1) = rr + (Unsafe.Add(ref src, at + 3) - rr) * t;
                pos += step;
            }
            AddStereo(ref r, ref Unsafe.Add(ref dst, 2 * done), n, k);
        }
    }

    /// <summary>
    /// Like RenderPcm, but reads a ring that the stream thread fills. Positions keep rising and
    /// only the mask wraps them, so looping does not show here. True means the known end was
    /// reached.
    /// </summary>
    private static bool RenderStream(ref Voice v, StreamFeed feed, Span<float> dest, long step)
    {
        var channels = feed.Channels;
        var ring = feed.Ring;
        var written = feed.Written;
        var end = feed.End;
        // A negative End means the end is not known yet, so only the frames written so far limit
        // the read.
        var last = end >= 0 ? end : long.MaxValue;
        var count = dest.Length / 2;
        var pos = v.Pos;
        var ended = false;
        for (var i = 0; i < count; i++)
        {
            var idx = pos >> 32;
            if (idx >= last) { ended = true; break; }
            var next = idx + 1;
            if (next >= last) next = idx;
            // Underrun: the stream thread is behind; stay put and come back next block.
            if (next >= written) break;
            var t = Frac(pos);
            var a = (int)(idx & StreamFeed.RingMask) * channels;
            var b = (int)(next & StreamFeed.RingMask) * channels;
            var l0 = ring[a];
            var l = l0 + (ring[b] - l0) * t;
            float r;
            if (channels > 1)
            {
                var r0 = ring[a + 1];
                r = r0 + (ring[b + 1] - r0) * t;
            }
            else r = l;
            var k = v.Gain.Next();
            dest[2 * i] += l * k;
            dest[2 * i + 1] += r * k;
            pos += step;
        }
        v.Pos = pos;
        // Published after the loop, once the samples have been read. The frame at this position is
        // still needed by the next block; those before it are not.
        feed.Consumed = pos >> 32;
        return ended;
    }
}
