using Furrow.Content.Sound.Instruments;

namespace Furrow.Content.Sound.Synth;

/// <summary>A dry bus and a reverb send for short pieces; notes are placed by time in seconds.</summary>
public sealed class MixBuilder
{
    public MixBuilder(int sampleRate, double seconds, bool loop = false)
    {
        SampleRate = sampleRate;
        int length = (int)Math.Round(seconds * sampleRate);
        Dry = new StereoBuffer(sampleRate, length, loop);
        Send = new StereoBuffer(sampleRate, length, loop);
        Loop = loop;
    }

    public int SampleRate { get; }
    public StereoBuffer Dry { get; }
    public StereoBuffer Send { get; }
    public bool Loop { get; }

    public void Play(IInstrument voice, double seconds, double gate, double note, double velocity, double gain, double send, double pan)
        => Place(seconds, voice.Render(Pitch.Frequency(note), gate, velocity), gain, send, pan);

    public void Place(double seconds, ReadOnlySpan<float> sound, double gain, double send, double pan)
        => Dry.Place(Dry.ToSample(seconds), sound, Pan.At(pan), gain, Send, send);

    /// <summary>Adds the room (and, if given, an echo of the send) and returns interleaved stereo, not yet mastered.</summary>
    public float[] Finish(double roomSize, double damping, Echo? echo = null, double echoGain = 0)
    {
        if (echo is not null)
        {
            var echoed = new StereoBuffer(SampleRate, Send.Length);
            echoed.MixIn(Send, 1);
            echo.Process(echoed);
            Dry.MixIn(echoed, echoGain);
        }
        new Reverb(SampleRate, roomSize, damping).Process(Send, Loop);
        Dry.MixIn(Send, 1);
        return Master.Interleave(Dry);
    }
}
