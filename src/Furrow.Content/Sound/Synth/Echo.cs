namespace Furrow.Content.Sound.Synth;

/// <summary>Ping-pong feedback delay with a darkening filter in the loop (wet only, in place).</summary>
public sealed class Echo
{
    private readonly int _delay;
    private readonly double _feedback;
    private readonly double _tone;

    public Echo(int sampleRate, double delaySeconds, double feedback, double toneCutoff = 3000)
    {
        _delay = Math.Max(1, (int)Math.Round(delaySeconds * sampleRate));
        _feedback = Math.Clamp(feedback, 0, 0.9);
        _tone = 1 - Math.Exp(-2 * Math.PI * toneCutoff / sampleRate);
    }

    public void Process(StereoBuffer buffer)
    {
        var lineL = new double[_delay];
        var lineR = new double[_delay];
        double toneL = 0, toneR = 0;
        int index = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double input = (buffer.Left[i] + buffer.Right[i]) * 0.5;
            double outL = lineL[index];
            double outR = lineR[index];
            toneL += _tone * (outL - toneL);
            toneR += _tone * (outR - toneR);
            // Cross-fed: the first repeat lands left, the next right, and so on.
            lineL[index] = input + toneR * _feedback;
            lineR[index] = toneL * _feedback;
            index = index + 1 == _delay ? 0 : index + 1;
            buffer.Left[i] = (float)outL;
            buffer.Right[i] = (float)outR;
        }
    }
}
