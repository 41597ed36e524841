namespace Furrow.Content.Sound.Instruments;

/// <summary>A voice that renders one note, alone, into a mono buffer starting at the note-on; the buffer is the voice's own and valid until its next note.</summary>
public interface IInstrument
{
    /// <param name="frequency">Hz.</param>
    /// <param name="gate">Seconds the note is held; the result may ring on past it.</param>
    /// <param name="velocity">0..1.</param>
    ReadOnlySpan<float> Render(double frequency, double gate, double velocity);
}
