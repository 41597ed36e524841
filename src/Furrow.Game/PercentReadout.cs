using System.Globalization;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The percent readout shared by the harvest counter and the timed progress bars: below 100 the value
/// advances by speed × elapsed game time and shows its integer part and "%"; from 100 on it shows
/// "Done" and stays. The bar's fill is value / 100. Labels come from a table, so a frame allocates nothing.
/// </summary>
public static class PercentReadout
{
    public const string DoneLabel = "Done";
    private static readonly string?[] Labels = MadeLabels();

    // The labels a readout shows on its way to "Done" are made and encoded up front, so a harvest or a
    // progress bar that reaches a new percentage mid-play allocates nothing.
    private static string?[] MadeLabels()
    {
        var labels = new string?[1001];
        for (int i = 0; i <= 100; i++)
        {
            labels[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
            Text.Prepare(labels[i]!);
        }
        Text.Prepare(DoneLabel);
        return labels;
    }

    // A value outside the table (a scene that starts below 0) keeps its last label, so a readout
    // standing there does not build a string every frame.
    private sealed record OutsideLabel(long Whole, string Text);
    private static OutsideLabel? _lastOutside;

    /// <summary>Advances <paramref name="currentValue"/> and updates the readout and the bar, in that order.</summary>
    public static void Apply(ref float currentValue, float speed, float elapsed, Text indicator, Image bar)
    {
        if (currentValue < 100f)
        {
            currentValue += speed * elapsed;
            indicator.Value = Label(currentValue);
        }
        else
        {
            indicator.Value = DoneLabel;
        }
        bar.FillAmount = currentValue / 100f;
    }

    /// <summary>The integer part of <paramref name="value"/> (truncated toward zero) followed by "%".</summary>
    public static string Label(float value)
    {
        int whole = (int)value;
        if (whole >= 0 && whole < Labels.Length)
            return Labels[whole] ??= whole.ToString(CultureInfo.InvariantCulture) + "%";
        long outside = (long)value;
        var last = _lastOutside;
        if (last == null || last.Whole != outside)
            _lastOutside = last = new OutsideLabel(outside, outside.ToString(CultureInfo.InvariantCulture) + "%");
        return last.Text;
    }
}
