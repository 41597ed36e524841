namespace Furrow.Content.Sound.Synth;

/// <summary>The one conversion between float samples and 16-bit PCM, shared by the renderer and the WAV code.</summary>
public static class Pcm16
{
    public static short FromFloat(float value)
    {
        if (float.IsNaN(value)) return 0;
        double scaled = Math.Round(Math.Clamp(value, -1f, 1f) * 32767.0);
        return (short)scaled;
    }

    public static float ToFloat(short value) => (float)(value / 32767.0);
}
