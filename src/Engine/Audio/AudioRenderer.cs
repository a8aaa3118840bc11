using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace Artillery.Engine.Audio;

/// <summary>
/// The mixing half of a world's sound: it renders from the frame the game published last, so it may run
/// on a thread of its own and keeps playing the last known state while the game is stalled. Every source
/// is resampled for pitch and doppler, filtered, panned and summed with the mixers' reverbs into interleaved
/// stereo at 48 kHz through a soft limiter. A source too quiet to hear keeps its time without being mixed.
/// One thread at a time renders; nothing is allocated per buffer once each source and mixer has been heard.
/// </summary>
public sealed class AudioRenderer
{
    /// <summary>Gain at the listener below which a source is not mixed (−80 dB).</summary>
    internal const float Audible = 1e-4f;

    private const int SampleRate = AudioSystem.SampleRate;
    private const int BlockFrames = AudioSystem.BlockFrames;
    private const float LimitThreshold = 0.9f;
    private const float PauseFadeFrames = SampleRate * 0.01f;
    private const int Fresh = 4;

    private static readonly float LimitRelease = 1f - MathF.Exp(-1f / (0.15f * SampleRate));
    private static readonly float AttackStep = 1f / (AudioSource.AttackSeconds * SampleRate);
    private static readonly float ReleaseStep = 1f / (AudioSource.ReleaseSeconds * SampleRate);

    private readonly MixFrame[] _frames = [new(), new(), new()];
    private readonly List<AudioMixer> _mixers = new(2);
    private readonly List<float[]> _wet = new(2);
    private readonly float[] _busL = new float[BlockFrames];
    private readonly float[] _busR = new float[BlockFrames];
    private readonly float[] _scratchL = new float[BlockFrames];
    private readonly float[] _scratchR = new float[BlockFrames];

    // The triple buffer: the game fills _back, the mixer reads _front, and _shared holds the third
    // (with the Fresh bit when the game has published into it since the mixer last took one).
    private int _back;
    private int _shared = 1;
    private int _front = 2;

    private float _run = 1f;
    private float _limiterGain = 1f;
    private int _mixedLast;

    internal AudioRenderer()
    {
    }

    /// <summary>Sources mixed in the last buffer (the rest were silent or too quiet to hear).</summary>
    public int MixedSources => _mixedLast;

    /// <summary>The frame the game may fill now (game thread).</summary>
    internal MixFrame Back => _frames[_back];

    /// <summary>Hands the filled frame to the mixer without waiting for it (game thread).</summary>
    internal void Publish() => _back = Interlocked.Exchange(ref _shared, _back | Fresh) & 3;

    /// <summary>Mixes the next <c>output.Length / 2</c> frames into <paramref name="output"/> (left, right, left, ...).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> output)
    {
        if ((output.Length & 1) != 0)
            throw new ArgumentException("a stereo buffer holds an even number of samples", nameof(output));
        if ((Volatile.Read(ref _shared) & Fresh) != 0)
            _front = Interlocked.Exchange(ref _shared, _front) & 3;
        var frame = _frames[_front];
        var frames = output.Length / 2;
        if (frames == 0)
            return;
        var paused = frame.Paused || frame.Serial < 0;
        if (paused && _run <= 0f)
        {
            output.Clear();
            return;
        }

        var mixed = 0;
        for (var i = 0; i < frame.Count; i++)
        {
            if (Prepare(ref frame.Entries[i], frame.Voices.AsSpan(i * MixFrame.VoicesPerEntry, MixFrame.VoicesPerEntry), frames))
                mixed++;
        }
        _mixedLast = mixed;

        var runTarget = paused ? 0f : 1f;
        var runStep = 1f / PauseFadeFrames;
        for (var done = 0; done < frames;)
        {
            var n = Math.Min(BlockFrames, frames - done);
            var busL = _busL.AsSpan(0, n);
            var busR = _busR.AsSpan(0, n);
            busL.Clear();
            busR.Clear();
            for (var m = 0; m < _wet.Count; m++)
                _wet[m].AsSpan(0, n).Clear();

            var progress = (float)(done + n) / frames;
            MixAll(frame, n, progress);

            for (var m = 0; m < _mixers.Count; m++)
            {
                var mixer = _mixers[m];
                mixer.Dsp.Process(_wet[m].AsSpan(0, n), busL, busR, mixer.reverbRoomSize, mixer.reverbDamping, AudioMixerGroup.DbToGain(mixer.reverbReturnDb));
            }

            var o = output.Slice(done * 2, n * 2);
            var g = _limiterGain;
            var run = _run;
            var master = frame.Master;
            for (var i = 0; i < n; i++)
            {
                if (run != runTarget)
                    run = runTarget > run ? Math.Min(runTarget, run + runStep) : Math.Max(runTarget, run - runStep);
                var l = busL[i] * master * run;
                var r = busR[i] * master * run;
                var peak = Math.Max(MathF.Abs(l), MathF.Abs(r));
                // Recover slowly, but never let a sample pass above the threshold.
                g += (1f - g) * LimitRelease;
                if (peak * g > LimitThreshold)
                    g = LimitThreshold / peak;
                o[2 * i] = SoftClip(l * g);
                o[2 * i + 1] = SoftClip(r * g);
            }
            _limiterGain = g;
            _run = run;
            done += n;
        }

        for (var i = 0; i < frame.Count; i++)
            Report(frame.Entries[i].Channel, frame.Serial);
    }

    /// <summary>Keeps |x| below 1: straight up to 0.9, then bending smoothly towards 1.</summary>
    private static float SoftClip(float x)
    {
        var a = MathF.Abs(x);
        if (a <= 0.9f)
            return x;
        var y = 0.9f + 0.0999f * MathF.Tanh((a - 0.9f) / 0.1f);
        return x < 0f ? -y : y;
    }

    /// <summary>Writes the channel's voices where the game reads them back.</summary>
    private static void Report(MixChannel ch, long serial)
    {
        Volatile.Write(ref ch.HeardSeq, ch.HeardSeq + 1);
        for (var k = 0; k < MixChannel.Slots; k++)
        {
            ref readonly var v = ref ch.Voices[k];
            ch.Heard[k] = new HeardVoice { Stamp = v.Stamp, Pos = v.Pos, Seek = v.Seek, Active = v.Active };
        }
        ch.HeardSerial = serial;
        Volatile.Write(ref ch.HeardSeq, ch.HeardSeq + 1);
    }

    /// <summary>Matches the mixer's voices to the game's by stamp: new ones start, vanished ones fade out.</summary>
    private static void Follow(MixChannel ch, ReadOnlySpan<VoiceState> wanted)
    {
        var matched = 0;
        var voices = ch.Voices;
        for (var j = 0; j < voices.Length; j++)
        {
            ref var m = ref voices[j];
            if (m.Stamp == 0)
                continue;
            var k = -1;
            for (var w = 0; w < wanted.Length; w++)
            {
                if (wanted[w].Stamp == m.Stamp)
                {
                    k = w;
                    break;
                }
            }
            if (k >= 0)
            {
                matched |= 1 << k;
                ref readonly var d = ref wanted[k];
                m.Gain = d.Gain;
                m.Loop = d.Loop && !m.Releasing;
                if (d.Seek != m.Seek)
                {
                    m.Pos = d.Pos;
                    m.Seek = d.Seek;
                }
            }
            else if (m.Active && !m.Releasing)
            {
                m.Releasing = true;
                m.Loop = false;
                m.EnvStep = -ReleaseStep;
            }
            else if (!m.Active)
            {
                m.Stamp = 0;
            }
        }
        for (var w = 0; w < wanted.Length; w++)
        {
            ref readonly var d = ref wanted[w];
            if (d.Stamp == 0 || (matched & (1 << w)) != 0 || d.Clip is null)
                continue;
            ref var slot = ref FreeSlot(voices);
            slot = new MixVoice
            {
                Clip = d.Clip,
                Pos = d.Pos,
                Gain = d.Gain,
                Env = 0f,
                EnvStep = AttackStep,
                Active = true,
                Loop = d.Loop,
                Stamp = d.Stamp,
                Seek = d.Seek,
            };
        }
    }

    private static ref MixVoice FreeSlot(MixVoice[] voices)
    {
        var pick = 0;
        for (var j = 0; j < voices.Length; j++)
        {
            if (voices[j].Stamp == 0)
                return ref voices[j];
            // Failing a free slot, the quietest sound fading out, else the oldest.
            ref readonly var p = ref voices[pick];
            ref readonly var v = ref voices[j];
            if (v.Releasing != p.Releasing ? v.Releasing : v.Releasing ? v.Env < p.Env : v.Stamp < p.Stamp)
                pick = j;
        }
        return ref voices[pick];
    }

    /// <summary>Readies a channel for this buffer; false when it is silent or too quiet to mix.</summary>
    private bool Prepare(ref MixEntry e, ReadOnlySpan<VoiceState> wanted, int frames)
    {
        var ch = e.Channel;
        Follow(ch, wanted);
        var any = false;
        foreach (ref readonly var v in ch.Voices.AsSpan())
            any |= v.Active;
        if (!any)
        {
            ch.Sounding = false;
            return false;
        }

        if (MathF.Max(e.L, MathF.Max(e.R, e.Wet)) < Audible && MathF.Max(ch.GainL, MathF.Max(ch.GainR, ch.GainWet)) < Audible)
        {
            // Too quiet to hear, at both ends of the buffer: the voices move on in time but nothing is mixed.
            Skip(ch, e.Rate, frames);
            ch.GainL = ch.GainR = ch.GainWet = 0f;
            ch.Rate = e.Rate;
            ch.Sounding = false;
            return false;
        }

        if (!ch.Sounding)
        {
            // Nothing was heard from it in the last buffer: the gains rise from silence, the rate starts where it is meant to be.
            ch.GainL = ch.GainR = ch.GainWet = 0f;
            ch.Rate = e.Rate;
        }
        ch.TargetL = e.L;
        ch.TargetR = e.R;
        ch.TargetWet = e.Wet;
        ch.TargetRate = e.Rate;
        var inv = 1f / frames;
        ch.StepL = (e.L - ch.GainL) * inv;
        ch.StepR = (e.R - ch.GainR) * inv;
        ch.StepWet = (e.Wet - ch.GainWet) * inv;
        ch.StepRate = (e.Rate - ch.Rate) * inv;
        ch.Sounding = true;
        PrepareFilter(ref ch.Low, e.Low, highPass: false);
        PrepareFilter(ref ch.High, e.High, highPass: true);
        if (e.Mixer is not null && e.Wet > 0f)
            WetBus(e.Mixer);
        return true;
    }

    /// <summary>Moves an unheard channel's voices on by <paramref name="frames"/> at its rate; fades finish at once.</summary>
    private static void Skip(MixChannel ch, float rate, int frames)
    {
        foreach (ref var v in ch.Voices.AsSpan())
        {
            if (!v.Active)
                continue;
            if (v.Releasing)
            {
                v.Active = false;
                continue;
            }
            v.Env = 1f;
            v.EnvStep = 0f;
            var len = v.Clip!.sampleFrames;
            v.Pos += (double)frames * rate * v.Clip.frequency / SampleRate;
            if (v.Pos < len)
                continue;
            if (v.Loop)
                v.Pos %= len;
            else
                v.Active = false;
        }
    }

    private static void PrepareFilter(ref FilterState f, in FilterTarget t, bool highPass)
    {
        if (!t.Use)
            return;
        var target = Math.Clamp(t.Cutoff, 10f, SampleRate * 0.45f);
        if (!f.Started || f.Generation != t.Generation)
        {
            // A cutoff that is not a number would poison the filter's memory: until a real one comes, the filter stays open.
            f.Generation = t.Generation;
            f.Started = true;
            f.Designed = false;
            f.Applied = float.IsNaN(target) ? (highPass ? 10f : SampleRate * 0.45f) : target;
            f.Dsp.Reset();
        }
        f.From = f.Applied;
        f.To = float.IsNaN(target) ? f.Applied : target;
    }

    /// <summary>Readies a filter for this block (gliding its cutoff on a log scale across the buffer); false when it is not in use.</summary>
    private static bool Design(ref FilterState f, in FilterTarget t, bool highPass, float progress)
    {
        if (!t.Use)
            return false;
        var c = f.From == f.To ? f.To : f.From * MathF.Pow(f.To / f.From, progress);
        if (c != f.Applied || !f.Designed)
        {
            f.Dsp.Design(highPass, c, t.Q, SampleRate);
            f.Applied = c;
            f.Designed = true;
        }
        return true;
    }

    private float[] WetBus(AudioMixer mixer)
    {
        for (var i = 0; i < _mixers.Count; i++)
        {
            if (_mixers[i] == mixer)
                return _wet[i];
        }
        _mixers.Add(mixer);
        var bus = new float[BlockFrames];
        _wet.Add(bus);
        return bus;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Mix(ref MixEntry e, int n, float progress)
    {
        var ch = e.Channel;
        if (!ch.Sounding)
            return;
        var stereo = false;
        foreach (ref readonly var v in ch.Voices.AsSpan())
            stereo |= v.Active && v.Clip!.channels == 2;
        var xl = _scratchL.AsSpan(0, n);
        var xr = _scratchR.AsSpan(0, n);
        xl.Clear();
        if (stereo)
            xr.Clear();

        var any = false;
        // The rate moves in steps of a block (5 ms); within one it holds its middle value.
        var rate = ch.Rate + ch.StepRate * n * 0.5f;
        for (var i = 0; i < ch.Voices.Length; i++)
        {
            ref var v = ref ch.Voices[i];
            if (!v.Active)
                continue;
            any = true;
            if (v.Clip!.channels == 1)
                ReadMono(ref v, rate, xl, stereo ? xr : default);
            else
                ReadStereo(ref v, rate, xl, xr);
        }
        ch.Rate += ch.StepRate * n;
        if (!any)
            return;

        var lp = Design(ref ch.Low, e.Low, highPass: false, progress);
        var hp = Design(ref ch.High, e.High, highPass: true, progress);
        for (var c = 0; c < (stereo ? 2 : 1); c++)
        {
            var x = c == 0 ? xl : xr;
            if (lp && hp)
                Biquad.Cascade(ref ch.Low.Dsp, ref ch.High.Dsp, x, c);
            else if (lp)
                ch.Low.Dsp.Process(x, c);
            else if (hp)
                ch.High.Dsp.Process(x, c);
        }

        float gl = ch.GainL, gr = ch.GainR, gw = ch.GainWet;
        var right = stereo ? xr : xl;
        Accumulate(xl, _busL, gl, ch.StepL);
        Accumulate(right, _busR, gr, ch.StepR);
        if (e.Mixer is not null && (gw > 0f || ch.StepWet != 0f))
        {
            var wet = WetBus(e.Mixer);
            var mono = stereo ? 0.5f : 1f;
            Accumulate(xl, wet, gw * mono, ch.StepWet * mono);
            if (stereo)
                Accumulate(xr, wet, gw * mono, ch.StepWet * mono);
        }
        gl += ch.StepL * n;
        gr += ch.StepR * n;
        gw += ch.StepWet * n;
        // The last block lands exactly on the targets.
        if (progress >= 1f)
        {
            gl = ch.TargetL;
            gr = ch.TargetR;
            gw = ch.TargetWet;
            ch.Rate = ch.TargetRate;
        }
        ch.GainL = gl;
        ch.GainR = gr;
        ch.GainWet = gw;
    }

    private static readonly int Lanes = Vector.IsHardwareAccelerated && Vector<float>.Count >= 4 ? Vector<float>.Count : 1;

    // Sources mixed side by side, one in each lane of a vector; a batch per wet bus it feeds (none, or a mixer's).
    private const int OpenBatches = 3;
    private readonly int[][] _batch = [new int[Lanes], new int[Lanes], new int[Lanes]];
    private readonly int[] _batchCount = new int[OpenBatches];
    private readonly AudioMixer?[] _batchBus = new AudioMixer?[OpenBatches];
    private readonly float[] _lanes = new float[BlockFrames * Lanes];
    private readonly float[] _rows = new float[BlockFrames * Lanes];

    /// <summary>Mixes every sounding channel into the buses for one block: mono ones in batches of a vector's width, the rest one by one.</summary>
    private void MixAll(MixFrame frame, int n, float progress)
    {
        if (Lanes == 1)
        {
            for (var i = 0; i < frame.Count; i++)
                Mix(ref frame.Entries[i], n, progress);
            return;
        }
        for (var i = 0; i < frame.Count; i++)
        {
            ref var e = ref frame.Entries[i];
            var ch = e.Channel;
            if (!ch.Sounding)
                continue;
            var mono = true;
            var any = false;
            foreach (ref readonly var v in ch.Voices.AsSpan())
            {
                if (v.Active)
                {
                    any = true;
                    mono &= v.Clip!.channels == 1;
                }
            }
            if (!any)
                continue;
            if (!mono)
            {
                Mix(ref e, n, progress);
                continue;
            }
            var bus = ch.GainWet > 0f || ch.StepWet != 0f ? e.Mixer : null;
            var b = 0;
            while (b < OpenBatches && !(_batchCount[b] > 0 && _batchBus[b] == bus))
                b++;
            if (b == OpenBatches)
            {
                b = 0;
                while (b < OpenBatches - 1 && _batchCount[b] > 0)
                    b++;
                if (_batchCount[b] > 0)
                    Flush(frame, b, n, progress);
                _batchBus[b] = bus;
            }
            _batch[b][_batchCount[b]++] = i;
            if (_batchCount[b] == Lanes)
                Flush(frame, b, n, progress);
        }
        for (var b = 0; b < OpenBatches; b++)
        {
            if (_batchCount[b] > 0)
                Flush(frame, b, n, progress);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Flush(MixFrame frame, int b, int n, float progress)
    {
        var count = _batchCount[b];
        _batchCount[b] = 0;
        var w = Lanes;
        var lanes = _lanes.AsSpan(0, n * w);
        // With eight lanes each source is read along its own row, eight frames at a time, then the rows are turned into lanes.
        var rows = Avx2.IsSupported && w == 8;
        if (!rows)
            lanes.Clear();
        // Per lane: the low-pass, then the high-pass (coefficients and state), then the gains and their steps.
        Span<float> k = stackalloc float[24 * w];
        k.Clear();
        int lows = 0, highs = 0;
        for (var j = 0; j < count; j++)
        {
            ref var e = ref frame.Entries[_batch[b][j]];
            var ch = e.Channel;
            var rate = ch.Rate + ch.StepRate * n * 0.5f;
            var row = _rows.AsSpan(j * BlockFrames, n);
            if (rows)
                row.Clear();
            foreach (ref var v in ch.Voices.AsSpan())
            {
                if (v.Active)
                    ReadMono(ref v, rate, rows ? row : _lanes.AsSpan(j, (n - 1) * w + 1), default, rows ? 1 : w);
            }
            ch.Rate += ch.StepRate * n;
            if (Lane(k, j, 0, Design(ref ch.Low, e.Low, highPass: false, progress), ref ch.Low.Dsp))
                lows |= 1 << j;
            if (Lane(k, j, 9, Design(ref ch.High, e.High, highPass: true, progress), ref ch.High.Dsp))
                highs |= 1 << j;
            k[(18 * w) + j] = ch.GainL;
            k[(19 * w) + j] = ch.StepL;
            k[(20 * w) + j] = ch.GainR;
            k[(21 * w) + j] = ch.StepR;
            k[(22 * w) + j] = ch.GainWet;
            k[(23 * w) + j] = ch.StepWet;
        }
        for (var j = count; j < w; j++)
        {
            k[j] = 1f;
            k[(9 * w) + j] = 1f;
        }

        if (rows)
        {
            for (var j = count; j < w; j++)
                _rows.AsSpan(j * BlockFrames, n).Clear();
            Transpose(_rows, n, lanes);
        }

        ref var x0 = ref MemoryMarshal.GetReference(lanes);
        if ((lows | highs) != 0)
        {
            Vector<float> pb0 = Row(k, 0), pb1 = Row(k, 1), pb2 = Row(k, 2), pa1 = Row(k, 3), pa2 = Row(k, 4), px1 = Row(k, 5), px2 = Row(k, 6), py1 = Row(k, 7), py2 = Row(k, 8);
            Vector<float> qb0 = Row(k, 9), qb1 = Row(k, 10), qb2 = Row(k, 11), qa1 = Row(k, 12), qa2 = Row(k, 13), qx1 = Row(k, 14), qx2 = Row(k, 15), qy1 = Row(k, 16), qy2 = Row(k, 17);
            // The feedback is summed last, fused where the CPU can: each sample then waits on the previous through one operation.
            pa1 = -pa1;
            pa2 = -pa2;
            qa1 = -qa1;
            qa2 = -qa2;
            for (var i = 0; i < n; i++)
            {
                var at = (nuint)(i * w);
                var s = Vector.LoadUnsafe(ref x0, at);
                var y = Madd(pa1, py1, Madd(pa2, py2, pb0 * s + pb1 * px1 + pb2 * px2));
                px2 = px1;
                px1 = s;
                py2 = py1;
                py1 = y;
                var z = Madd(qa1, qy1, Madd(qa2, qy2, qb0 * y + qb1 * qx1 + qb2 * qx2));
                qx2 = qx1;
                qx1 = y;
                qy2 = qy1;
                qy1 = z;
                z.StoreUnsafe(ref x0, at);
            }
            for (var j = 0; j < count; j++)
            {
                var ch = frame.Entries[_batch[b][j]].Channel;
                if ((lows & (1 << j)) != 0)
                    ch.Low.Dsp._left = Biquad.Flushed(px1[j], px2[j], py1[j], py2[j]);
                if ((highs & (1 << j)) != 0)
                    ch.High.Dsp._left = Biquad.Flushed(qx1[j], qx2[j], qy1[j], qy2[j]);
            }
        }

        var gl = Row(k, 18);
        var dl = Row(k, 19);
        var gr = Row(k, 20);
        var dr = Row(k, 21);
        var gw = Row(k, 22);
        var dw = Row(k, 23);
        ref var bl = ref MemoryMarshal.GetArrayDataReference(_busL);
        ref var br = ref MemoryMarshal.GetArrayDataReference(_busR);
        var bus = _batchBus[b];
        ref var wb = ref bus is null ? ref bl : ref MemoryMarshal.GetArrayDataReference(WetBus(bus));
        var done = 0;
        if (Avx.IsSupported && w == 8)
        {
            var vgl = gl.AsVector256();
            var vgr = gr.AsVector256();
            done = SumLanes(ref x0, n, ref bl, ref vgl, dl.AsVector256());
            SumLanes(ref x0, n, ref br, ref vgr, dr.AsVector256());
            gl = vgl.AsVector();
            gr = vgr.AsVector();
            if (bus is not null)
            {
                var vgw = gw.AsVector256();
                SumLanes(ref x0, n, ref wb, ref vgw, dw.AsVector256());
                gw = vgw.AsVector();
            }
        }
        if (bus is not null)
        {
            for (var i = done; i < n; i++)
            {
                var s = Vector.LoadUnsafe(ref x0, (nuint)(i * w));
                Unsafe.Add(ref bl, i) += Vector.Sum(s * gl);
                Unsafe.Add(ref br, i) += Vector.Sum(s * gr);
                Unsafe.Add(ref wb, i) += Vector.Sum(s * gw);
                gl += dl;
                gr += dr;
                gw += dw;
            }
        }
        else
        {
            for (var i = done; i < n; i++)
            {
                var s = Vector.LoadUnsafe(ref x0, (nuint)(i * w));
                Unsafe.Add(ref bl, i) += Vector.Sum(s * gl);
                Unsafe.Add(ref br, i) += Vector.Sum(s * gr);
                gl += dl;
                gr += dr;
            }
        }

        for (var j = 0; j < count; j++)
        {
            var ch = frame.Entries[_batch[b][j]].Channel;
            if (progress >= 1f)
            {
                ch.GainL = ch.TargetL;
                ch.GainR = ch.TargetR;
                ch.GainWet = ch.TargetWet;
                ch.Rate = ch.TargetRate;
            }
            else
            {
                ch.GainL += ch.StepL * n;
                ch.GainR += ch.StepR * n;
                ch.GainWet += ch.StepWet * n;
            }
        }
    }

    /// <summary>Turns eight rows of <paramref name="n"/> frames (a block apart) into frames of eight lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Transpose(float[] rows, int n, Span<float> lanes)
    {
        ref var r = ref MemoryMarshal.GetArrayDataReference(rows);
        ref var o = ref MemoryMarshal.GetReference(lanes);
        const nuint Row = BlockFrames;
        var i = 0;
        for (; i + 8 <= n; i += 8)
        {
            var at = (nuint)i;
            var a0 = Vector256.LoadUnsafe(ref r, at);
            var a1 = Vector256.LoadUnsafe(ref r, at + Row);
            var a2 = Vector256.LoadUnsafe(ref r, at + (2 * Row));
            var a3 = Vector256.LoadUnsafe(ref r, at + (3 * Row));
            var a4 = Vector256.LoadUnsafe(ref r, at + (4 * Row));
            var a5 = Vector256.LoadUnsafe(ref r, at + (5 * Row));
            var a6 = Vector256.LoadUnsafe(ref r, at + (6 * Row));
            var a7 = Vector256.LoadUnsafe(ref r, at + (7 * Row));
            var t0 = Avx.UnpackLow(a0, a1);
            var t1 = Avx.UnpackHigh(a0, a1);
            var t2 = Avx.UnpackLow(a2, a3);
            var t3 = Avx.UnpackHigh(a2, a3);
            var t4 = Avx.UnpackLow(a4, a5);
            var t5 = Avx.UnpackHigh(a4, a5);
            var t6 = Avx.UnpackLow(a6, a7);
            var t7 = Avx.UnpackHigh(a6, a7);
            var u0 = Avx.Shuffle(t0, t2, 0x44);
            var u1 = Avx.Shuffle(t0, t2, 0xEE);
            var u2 = Avx.Shuffle(t1, t3, 0x44);
            var u3 = Avx.Shuffle(t1, t3, 0xEE);
            var u4 = Avx.Shuffle(t4, t6, 0x44);
            var u5 = Avx.Shuffle(t4, t6, 0xEE);
            var u6 = Avx.Shuffle(t5, t7, 0x44);
            var u7 = Avx.Shuffle(t5, t7, 0xEE);
            ref var d = ref Unsafe.Add(ref o, i * 8);
            Avx.Permute2x128(u0, u4, 0x20).StoreUnsafe(ref d);
            Avx.Permute2x128(u1, u5, 0x20).StoreUnsafe(ref d, 8);
            Avx.Permute2x128(u2, u6, 0x20).StoreUnsafe(ref d, 16);
            Avx.Permute2x128(u3, u7, 0x20).StoreUnsafe(ref d, 24);
            Avx.Permute2x128(u0, u4, 0x31).StoreUnsafe(ref d, 32);
            Avx.Permute2x128(u1, u5, 0x31).StoreUnsafe(ref d, 40);
            Avx.Permute2x128(u2, u6, 0x31).StoreUnsafe(ref d, 48);
            Avx.Permute2x128(u3, u7, 0x31).StoreUnsafe(ref d, 56);
        }
        for (; i < n; i++)
        {
            for (var j = 0; j < 8; j++)
                Unsafe.Add(ref o, (i * 8) + j) = Unsafe.Add(ref r, (j * BlockFrames) + i);
        }
    }

    private static Vector<float> Madd(Vector<float> a, Vector<float> b, Vector<float> c) =>
        Fma.IsSupported || AdvSimd.IsSupported ? Vector.FusedMultiplyAdd(a, b, c) : a * b + c;

    /// <summary>
    /// dst[i] += the sum over the eight lanes of x at frame i times g (g growing by d each frame), eight frames
    /// at a time: a tree of horizontal adds turns eight frames' products into one vector of sums. Returns the frames done.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SumLanes(ref float x0, int n, ref float dst, ref Vector256<float> g, Vector256<float> d)
    {
        var v = g;
        var i = 0;
        for (; i + 8 <= n; i += 8)
        {
            ref var s = ref Unsafe.Add(ref x0, i * 8);
            var m0 = Vector256.LoadUnsafe(ref s) * v;
            v += d;
            var m1 = Vector256.LoadUnsafe(ref s, 8) * v;
            v += d;
            var m2 = Vector256.LoadUnsafe(ref s, 16) * v;
            v += d;
            var m3 = Vector256.LoadUnsafe(ref s, 24) * v;
            v += d;
            var m4 = Vector256.LoadUnsafe(ref s, 32) * v;
            v += d;
            var m5 = Vector256.LoadUnsafe(ref s, 40) * v;
            v += d;
            var m6 = Vector256.LoadUnsafe(ref s, 48) * v;
            v += d;
            var m7 = Vector256.LoadUnsafe(ref s, 56) * v;
            v += d;
            var lo = Avx.HorizontalAdd(Avx.HorizontalAdd(m0, m1), Avx.HorizontalAdd(m2, m3));
            var hi = Avx.HorizontalAdd(Avx.HorizontalAdd(m4, m5), Avx.HorizontalAdd(m6, m7));
            var sums = Avx.Permute2x128(lo, hi, 0x20) + Avx.Permute2x128(lo, hi, 0x31);
            var at = (nuint)i;
            (Vector256.LoadUnsafe(ref dst, at) + sums).StoreUnsafe(ref dst, at);
        }
        g = v;
        return i;
    }

    private static Vector<float> Row(Span<float> k, int row) => new(k.Slice(row * Lanes, Lanes));

    /// <summary>Puts a filter's coefficients and state in lane <paramref name="j"/> (rows from <paramref name="row"/>), or a pass-through when it is not in use.</summary>
    private static bool Lane(Span<float> k, int j, int row, bool used, ref Biquad f)
    {
        var w = Lanes;
        if (!used)
        {
            k[(row * w) + j] = 1f;
            return false;
        }
        k[(row * w) + j] = f._b0;
        k[((row + 1) * w) + j] = f._b1;
        k[((row + 2) * w) + j] = f._b2;
        k[((row + 3) * w) + j] = f._a1;
        k[((row + 4) * w) + j] = f._a2;
        k[((row + 5) * w) + j] = f._left.X1;
        k[((row + 6) * w) + j] = f._left.X2;
        k[((row + 7) * w) + j] = f._left.Y1;
        k[((row + 8) * w) + j] = f._left.Y2;
        return true;
    }

    private static readonly Vector<float> Ramp = CreateRamp();

    private static Vector<float> CreateRamp()
    {
        Span<float> r = stackalloc float[Vector<float>.Count];
        for (var i = 0; i < r.Length; i++)
            r[i] = i;
        return new Vector<float>(r);
    }

    /// <summary>dst[i] += x[i] · (g + i·step) over the length of <paramref name="x"/>, a vector of samples at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Accumulate(ReadOnlySpan<float> x, float[] dst, float g, float step)
    {
        var n = x.Length;
        ref var s = ref MemoryMarshal.GetReference(x);
        ref var d = ref MemoryMarshal.GetArrayDataReference(dst);
        var i = 0;
        var w = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated && n >= w)
        {
            var vg = new Vector<float>(g) + Ramp * step;
            var vs = new Vector<float>(step * w);
            for (; i <= n - w; i += w)
            {
                var at = (nuint)i;
                (Vector.LoadUnsafe(ref d, at) + Vector.LoadUnsafe(ref s, at) * vg).StoreUnsafe(ref d, at);
                vg += vs;
            }
        }
        for (; i < n; i++)
            Unsafe.Add(ref d, i) += Unsafe.Add(ref s, i) * (g + i * step);
    }

    /// <summary>One step of a voice's fade; false once a fade-out has reached silence.</summary>
    private static bool Envelope(ref float env, ref float step)
    {
        env += step;
        if (env >= 1f)
        {
            env = 1f;
            step = 0f;
        }
        return env > 0f;
    }

    /// <summary>Adds a mono voice into <paramref name="dst"/>, and into <paramref name="also"/> when that is not empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadMono(ref MixVoice v, float rate, Span<float> dst, Span<float> also, int stride = 1)
    {
        var clip = v.Clip!;
        var data = clip.samples;
        var len = data.Length;
        ref var d0 = ref MemoryMarshal.GetArrayDataReference(data);
        var step = rate * (double)clip.frequency / SampleRate;
        var pos = v.Pos;
        var env = v.Env;
        var envStep = v.EnvStep;
        var g = v.Gain;
        var loop = v.Loop;
        var n = (dst.Length + stride - 1) / stride;
        // A mono voice on a source that also plays a stereo clip sounds in both channels.
        var both = !also.IsEmpty;
        var i = 0;
        while (i < n)
        {
            if (envStep == 0f && !both)
            {
                // The steady middle of a clip: as many frames as stay clear of its end, without checks.
                var room = (len - 1 - pos) / step;
                var run = room >= 1 ? (int)Math.Min(n - i, room) : 0;
                // Position in 32.32 fixed point: whole frames above, the fraction below.
                ref var o = ref Unsafe.Add(ref MemoryMarshal.GetReference(dst), i * stride);
                var whole = (long)pos;
                var p = (whole << 32) + (long)((pos - whole) * 4294967296.0);
                var dp = (long)(step * 4294967296.0);
                var end = i + run;
                if (stride == 1 && Avx2.IsSupported && run >= 8)
                {
                    // Eight frames at a time: the clip read frame by frame, the interpolation as vectors.
                    var vg = Vector256.Create(g);
                    var q0 = Vector256.Create(p, p + dp, p + (2 * dp), p + (3 * dp));
                    var q1 = q0 + Vector256.Create(4 * dp);
                    var q8 = Vector256.Create(8 * dp);
                    var low = Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);
                    for (; i + 8 <= end; i += 8)
                    {
                        nint k0 = (nint)(p >> 32), k1 = (nint)((p + dp) >> 32), k2 = (nint)((p + (2 * dp)) >> 32), k3 = (nint)((p + (3 * dp)) >> 32);
                        nint k4 = (nint)((p + (4 * dp)) >> 32), k5 = (nint)((p + (5 * dp)) >> 32), k6 = (nint)((p + (6 * dp)) >> 32), k7 = (nint)((p + (7 * dp)) >> 32);
                        var a = Vector256.Create(Unsafe.Add(ref d0, k0), Unsafe.Add(ref d0, k1), Unsafe.Add(ref d0, k2), Unsafe.Add(ref d0, k3), Unsafe.Add(ref d0, k4), Unsafe.Add(ref d0, k5), Unsafe.Add(ref d0, k6), Unsafe.Add(ref d0, k7));
                        var b = Vector256.Create(Unsafe.Add(ref d0, k0 + 1), Unsafe.Add(ref d0, k1 + 1), Unsafe.Add(ref d0, k2 + 1), Unsafe.Add(ref d0, k3 + 1), Unsafe.Add(ref d0, k4 + 1), Unsafe.Add(ref d0, k5 + 1), Unsafe.Add(ref d0, k6 + 1), Unsafe.Add(ref d0, k7 + 1));
                        // The fractions: the low halves of the eight positions, to 24 bits.
                        var fractions = Avx2.Permute2x128(Avx2.PermuteVar8x32(q0.AsInt32(), low), Avx2.PermuteVar8x32(q1.AsInt32(), low), 0x20);
                        var f = Avx.ConvertToVector256Single(Avx2.ShiftRightLogical(fractions, 8)) * (1f / 16777216f);
                        (Vector256.LoadUnsafe(ref o) + ((a + ((b - a) * f)) * vg)).StoreUnsafe(ref o);
                        o = ref Unsafe.Add(ref o, 8);
                        p += 8 * dp;
                        q0 += q8;
                        q1 += q8;
                    }
                }
                for (; i < end; i++)
                {
                    ref var at0 = ref Unsafe.Add(ref d0, (nint)(p >> 32));
                    var a = at0;
                    var b = Unsafe.Add(ref at0, 1);
                    o += (a + (b - a) * ((uint)p * (1f / 4294967296f))) * g;
                    o = ref Unsafe.Add(ref o, stride);
                    p += dp;
                }
                pos = (p >> 32) + (uint)p / 4294967296.0;
                if (run > 0)
                    continue;
            }
            var at = (int)pos;
            if (at >= len)
            {
                if (!loop)
                {
                    v.Active = false;
                    break;
                }
                pos %= len;
                at = (int)pos;
            }
            var x0 = data[at];
            var x1 = at + 1 < len ? data[at + 1] : loop ? data[0] : 0f;
            var x = x0 + (x1 - x0) * (float)(pos - at);
            if (envStep != 0f && !Envelope(ref env, ref envStep))
            {
                v.Active = false;
                break;
            }
            var y = x * env * g;
            dst[i * stride] += y;
            if (both)
                also[i] += y;
            pos += step;
            i++;
        }
        v.Pos = pos;
        v.Env = env;
        v.EnvStep = envStep;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadStereo(ref MixVoice v, float rate, Span<float> dl, Span<float> dr)
    {
        var clip = v.Clip!;
        var data = clip.samples;
        var len = clip.sampleFrames;
        var step = rate * (double)clip.frequency / SampleRate;
        var pos = v.Pos;
        var env = v.Env;
        var envStep = v.EnvStep;
        var g = v.Gain;
        var loop = v.Loop;
        for (var i = 0; i < dl.Length; i++)
        {
            var i0 = (int)pos;
            if (i0 >= len)
            {
                if (!loop)
                {
                    v.Active = false;
                    break;
                }
                pos %= len;
                i0 = (int)pos;
            }
            var i1 = i0 + 1 < len ? i0 + 1 : loop ? 0 : -1;
            var f = (float)(pos - i0);
            var al = data[2 * i0];
            var ar = data[2 * i0 + 1];
            var bl = i1 >= 0 ? data[2 * i1] : 0f;
            var br = i1 >= 0 ? data[2 * i1 + 1] : 0f;
            if (envStep != 0f && !Envelope(ref env, ref envStep))
            {
                v.Active = false;
                break;
            }
            var k = env * g;
            dl[i] += (al + (bl - al) * f) * k;
            dr[i] += (ar + (br - ar) * f) * k;
            pos += step;
        }
        v.Pos = pos;
        v.Env = env;
        v.EnvStep = envStep;
    }
}
