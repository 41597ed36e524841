namespace Furrow.Content.Sound.Instruments;

/// <summary>A voice that renders one note, alone, into a fresh mono buffer starting at the note-on.</summary>
public interface IInstrument
{
    /// <param name="frequency">Hz.</param>
    /// <param name="gate">Seconds the note is held; the result may ring on past it.</param>
    /// <param name="velocity">0..1.</param>
    float[] Render(double frequency, double gate, double velocity);
}
