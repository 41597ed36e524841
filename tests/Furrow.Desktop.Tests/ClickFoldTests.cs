using Furrow.Desktop.Input;

namespace Furrow.Desktop.Tests;

/// <summary>The X server's press count folded with the window's polled button into clicks, frame by frame.</summary>
public sealed class ClickFoldTests
{
    /// <summary>
    /// One token a frame: <c>w</c> a press the watch counted (repeat for more), <c>P</c> the poll saw the button go
    /// down, <c>D</c> it is held down, <c>-</c> nothing, <c>R</c> the pointer left the window (the fold forgets).
    /// Expected: <c>T</c> where the button is to show down for a lost press, <c>.</c> elsewhere.
    /// </summary>
    [Theory]
    [InlineData("w - -", ". T .")] // both ends between two polls: shown down for one frame, a frame late
    [InlineData("ww - -", ". T .")] // counted twice in a frame: still one click
    [InlineData("w P D D -", ". . . . .")] // the watch drained the press before the poll saw it: one press
    [InlineData("wP D D -", ". . . .")] // both in one frame
    [InlineData("P w - -", ". . . .")] // the poll saw it first, the watch a frame later
    [InlineData("P - w - -", ". . . T .")] // an edge the watch never saw is not held against a later lost press
    [InlineData("w - w - -", ". T . T .")] // two lost clicks far enough apart are two
    [InlineData("w P D D - w - -", ". . . . . . T .")] // a held click, then a lost one
    [InlineData("w D -", ". . .")] // down already: the press is part of that hold
    [InlineData("w R - -", ". . . .")] // counted, then the pointer left: forgotten
    public void Lost_presses_show_once_and_seen_ones_never(string frames, string expected)
    {
        var fold = new ClickFold();
        var shown = new List<char>();
        foreach (var f in frames.Split(' '))
        {
            if (f == "R")
            {
                fold.Reset();
                shown.Add('.');
                continue;
            }
            int watched = f.Count(c => c == 'w');
            bool pressed = f.Contains('P'), down = pressed || f.Contains('D');
            shown.Add(fold.Step(watched, pressed, down) ? 'T' : '.');
        }
        Assert.Equal(expected, string.Join(' ', shown));
    }
}
