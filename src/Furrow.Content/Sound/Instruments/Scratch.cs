namespace Furrow.Content.Sound.Instruments;

/// <summary>
/// A voice's reusable note buffer: each note is rendered into it and is valid until the voice's next note.
/// Spares the garbage collector thousands of large short-lived arrays per song.
/// </summary>
public sealed class Scratch
{
    private float[] _buffer = [];

    public Span<float> Take(int length)
    {
        if (_buffer.Length < length) _buffer = new float[Math.Max(length, _buffer.Length * 2)];
        return _buffer.AsSpan(0, length);
    }
}
