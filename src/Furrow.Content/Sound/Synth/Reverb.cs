using System.Runtime.CompilerServices;

namespace Furrow.Content.Sound.Synth;

/// <summary>
/// Cheap stereo room: parallel damped feedback combs into series all-passes per channel,
/// the right channel's delays slightly longer for width. Each filter runs over the whole buffer
/// in turn, which keeps its delay line in cache. Cost: 12 delay taps per channel per sample.
/// </summary>
public sealed class Reverb
{
    internal static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    internal static readonly int[] AllPassTunings = [556, 441, 341, 225];
    internal const int StereoSpread = 23;
    internal const double InputGain = 0.015;

    private readonly double _scale;
    private readonly double _feedback;
    private readonly double _damping;

    /// <param name="roomSize">0..1, feedback of the combs (tail length).</param>
    /// <param name="damping">0..1, high-frequency loss per trip (darker tail).</param>
    public Reverb(int sampleRate, double roomSize, double damping)
    {
        _scale = sampleRate / 44100.0;
        _feedback = 0.7 + 0.28 * Math.Clamp(roomSize, 0, 1);
        _damping = Math.Clamp(damping, 0, 1);
    }

    /// <summary>
    /// Replaces the buffer by the room's answer to it (wet only). With <paramref name="loop"/> the buffer is
    /// treated as endlessly repeating, so the tail of its end rings on into its start.
    /// </summary>
    public void Process(StereoBuffer buffer, bool loop = false)
    {
        var input = new float[buffer.Length];
        for (int i = 0; i < input.Length; i++) input[i] = (buffer.Left[i] + buffer.Right[i]) * 0.5f;
        Channel(input, buffer.Left, 0, loop);
        Channel(input, buffer.Right, StereoSpread, loop);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Channel(float[] input, float[] sum, int spread, bool loop)
    {
        Array.Clear(sum);
        int passes = loop ? 2 : 1;
        foreach (int tuning in CombTunings)
        {
            var line = new double[Math.Max(1, (int)((tuning + spread) * _scale))];
            int index = 0;
            double filtered = 0;
            for (int pass = 0; pass < passes; pass++)
            {
                bool keep = pass == passes - 1;
                for (int i = 0; i < input.Length; i++)
                {
                    double delayed = line[index];
                    filtered = delayed * (1 - _damping) + filtered * _damping;
                    line[index] = input[i] * InputGain + filtered * _feedback;
                    if (++index == line.Length) index = 0;
                    if (keep) sum[i] += (float)delayed;
                }
            }
        }
        foreach (int tuning in AllPassTunings)
        {
            var line = new double[Math.Max(1, (int)((tuning + spread) * _scale))];
            int index = 0;
            for (int pass = 0; pass < passes; pass++)
            {
                bool keep = pass == passes - 1;
                for (int i = 0; i < sum.Length; i++)
                {
                    double delayed = line[index];
                    double x = sum[i];
                    line[index] = x + delayed * 0.5;
                    if (++index == line.Length) index = 0;
                    if (keep) sum[i] = (float)(delayed - x);
                }
            }
        }
    }
}
