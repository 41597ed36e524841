/*
 * Accumulates sounds into a left and a right sample array; writes add to what is there, so
 * overlapping notes sum. Place takes a fast path when the whole note fits, and otherwise goes
 * sample by sample through Add, where Resolve folds or drops each index. MixIn then sums whole
 * buffers, as MixBuilder does with its send.
 */
using System.Runtime.CompilerServices;

namespace Furrow.Content.Sound.Synth;

/// <summary>Two float channels being mixed. Writes outside the buffer are dropped (or wrapped, for loops).</summary>
public sealed class StereoBuffer
{
    public StereoBuffer(int sampleRate, int length, bool wrap = false)
    {
        SampleRate = sampleRate;
        Left = new float[length];
        Right = new float[length];
        Wrap = wrap;
    }

    public int SampleRate { get; }
    public float[] Left { get; }
    public float[] Right { get; }
    public int Length => Left.Length;

    /// <summary>Mixes a mono note in at <paramref name="start"/>, panned, at two levels: dry here and into <paramref name="send"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Place(int start, ReadOnlySpan<float> note, Pan pan, double gain, StereoBuffer? send = null, double sendGain = 0)
    {
        // The fast path indexes both buffers without Resolve, so the note must lie wholly inside
        // and the send must match in length.
        bool inside = start >= 0 && start + note.Length <= Length && (send is null || send.Length == Length);
        if (inside)
        {
            float dl = (float)(gain * pan.Left), dr = (float)(gain * pan.Right);
            float sl = (float)(sendGain * pan.Left), sr = (float)(sendGain * pan.Right);
            // With no send, the wet arrays alias this buffer and the wet gains become 0, so the
            // loop adds nothing extra and needs no null test per sample.
            float[] wetL = send?.Left ?? Left, wetR = send?.Right ?? Right;
            if (send is null) sl = sr = 0;
            for (int i = 0; i < note.Length; i++)
            {
                float v = note[i];
                int k = start + i;
                Left[k] += v * dl;
                Right[k] += v * dr;
                wetL[k] += v * sl;
                wetR[k] += v * sr;
            }
            return;
        }
        for (int i = 0; i < note.Length; i++)
        {
            double v = note[i];
            if (v == 0) continue;
            // Each buffer resolves the index by its own length and Wrap setting.
            Add(start + i, v * gain * pan.Left, v * gain * pan.Right);
            if (send is not null && sendGain > 0) send.Add(start + i, v * sendGain * pan.Left, v * sendGain * pan.Right);
        }
    }

    /// <summary>Loop buffers fold writes past the end back to the start so events cross the seam.</summary>
    public bool Wrap { get; }

    public int ToSample(double seconds) => (int)Math.Round(seconds * SampleRate);

    public void Add(int index, double value, Pan pan) => Add(index, value * pan.Left, value * pan.Right);

    public void Add(int index, double left, double right)
    {
        if (!Resolve(ref index)) return;
        Left[index] += (float)left;
        Right[index] += (float)right;
    }

    public void MixIn(StereoBuffer other, double gain)
    {
        // Aligned at sample 0 and cut to the shorter buffer; nothing wraps here.
        int n = Math.Min(Length, other.Length);
        for (int i = 0; i < n; i++)
        {
            Left[i] += (float)(other.Left[i] * gain);
            Right[i] += (float)(other.Right[i] * gain);
        }
    }

    private bool Resolve(ref int index)
    {
        // As uint a negative index becomes huge, so one comparison checks both ends.
        if ((uint)index < (uint)Length) return true;
        if (!Wrap || Length == 0) return false;
        index %= Length;
        // The remainder keeps its sign: at length 100, 103 gives 3, but -5 stays -5 and needs the
        // addition to reach 95.
        if (index < 0) index += Length;
        return true;
    }
}
