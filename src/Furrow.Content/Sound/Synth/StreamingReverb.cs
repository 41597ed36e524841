using System.Runtime.CompilerServices;

namespace Furrow.Content.Sound.Synth;

/// <summary>
/// The <see cref="Reverb"/> room run a block at a time, its delay lines carried from block to block: fed the blocks
/// of a buffer in order, it gives the very samples a one-pass <see cref="Reverb.Process"/> of the whole buffer gives.
/// Holds 24 short delay lines (about 300 KB at 44.1 kHz), whatever the length of the sound.
/// </summary>
public sealed class StreamingReverb
{
    private readonly double _feedback;
    private readonly double _damping;
    private readonly Channel _left;
    private readonly Channel _right;
    private float[] _input = [];

    public StreamingReverb(int sampleRate, double roomSize, double damping)
    {
        double scale = sampleRate / 44100.0;
        _feedback = 0.7 + 0.28 * Math.Clamp(roomSize, 0, 1);
        _damping = Math.Clamp(damping, 0, 1);
        _left = new Channel(scale, 0);
        _right = new Channel(scale, Reverb.StereoSpread);
    }

    /// <summary>Replaces the block by the room's answer to it (wet only), going on from the previous block.</summary>
    public void Process(Span<float> left, Span<float> right)
    {
        if (_input.Length < left.Length) _input = new float[left.Length];
        Span<float> input = _input.AsSpan(0, left.Length);
        for (int i = 0; i < input.Length; i++) input[i] = (left[i] + right[i]) * 0.5f;
        _left.Process(input, left, _feedback, _damping);
        _right.Process(input, right, _feedback, _damping);
    }

    private sealed class Channel
    {
        private readonly double[][] _combs;
        private readonly int[] _combIndex;
        private readonly double[] _combFiltered;
        private readonly double[][] _allPasses;
        private readonly int[] _allPassIndex;

        public Channel(double scale, int spread)
        {
            _combs = Lines(Reverb.CombTunings, scale, spread);
            _allPasses = Lines(Reverb.AllPassTunings, scale, spread);
            _combIndex = new int[_combs.Length];
            _combFiltered = new double[_combs.Length];
            _allPassIndex = new int[_allPasses.Length];
        }

        private static double[][] Lines(int[] tunings, double scale, int spread)
        {
            var lines = new double[tunings.Length][];
            for (int i = 0; i < tunings.Length; i++) lines[i] = new double[Math.Max(1, (int)((tunings[i] + spread) * scale))];
            return lines;
        }

        // The same arithmetic, in the same order per sample, as the whole-buffer room: one filter over the block at a time.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Process(ReadOnlySpan<float> input, Span<float> sum, double feedback, double damping)
        {
            sum.Clear();
            for (int c = 0; c < _combs.Length; c++)
            {
                double[] line = _combs[c];
                int index = _combIndex[c];
                double filtered = _combFiltered[c];
                for (int i = 0; i < input.Length; i++)
                {
                    double delayed = line[index];
                    filtered = delayed * (1 - damping) + filtered * damping;
                    line[index] = input[i] * Reverb.InputGain + filtered * feedback;
                    if (++index == line.Length) index = 0;
                    sum[i] += (float)delayed;
                }
                _combIndex[c] = index;
                _combFiltered[c] = filtered;
            }
            for (int a = 0; a < _allPasses.Length; a++)
            {
                double[] line = _allPasses[a];
                int index = _allPassIndex[a];
                for (int i = 0; i < sum.Length; i++)
                {
                    double delayed = line[index];
                    double x = sum[i];
                    line[index] = x + delayed * 0.5;
                    if (++index == line.Length) index = 0;
                    sum[i] = (float)(delayed - x);
                }
                _allPassIndex[a] = index;
            }
        }
    }
}
