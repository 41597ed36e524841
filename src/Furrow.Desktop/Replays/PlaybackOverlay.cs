/*
 * Turns mouse input into play, speed and seek commands on a replay viewer, and paints the bar that
 * shows the viewer's state. Handle must run before Draw in a frame: it works out the rectangles
 * that both use, and Draw takes them as they stand. The two also share the drag state, so the
 * thumb and the time follow the mouse before any seek is asked for. Text reaches the renderer as
 * zero-terminated UTF-8 arrays: fixed labels are encoded once, and changing ones are rewritten
 * only when the value last written differs.
 */
using System.Numerics;
using Furrow.Desktop.Ui;
using Furrow.Engine;
using Furrow.Runtime.Replays;
using Raylib_cs;

namespace Furrow.Desktop.Replays;

/// <summary>
/// The watching controls drawn over a replay, at the layout's UI scale: a bar along the bottom with play/pause, the
/// four speeds, a seek bar (click or drag, the seek starts on release) with the time, and the camera's name; a line
/// of the keys above it; the reason on top when the re-run went another way; a progress panel while a long seek runs.
/// Every label is a cached UTF-8 buffer, the time's rewritten in place when its second changes: allocates nothing.
/// </summary>
internal sealed class PlaybackOverlay
{
    private static readonly Color Bar = new(18, 22, 16, 215), Button = new(62, 72, 56, 255), ButtonHot = new(84, 98, 74, 255),
        Accent = new(124, 160, 62, 255), Track = new(70, 78, 64, 255), Text = new(240, 242, 232, 255), Dim = new(200, 206, 190, 255),
        Warning = new(150, 48, 36, 230);

    /// <summary>
    /// Entry i is drawn on button i, whose click calls SetSpeed(i), so the order must match the
    /// viewer's speed indices and the count must match _speeds.
    /// </summary>
    private static readonly byte[][] SpeedLabels = [Utf8("×0.5"), Utf8("×1"), Utf8("×2"), Utf8("×4")];
    private static readonly byte[] Hint = Utf8("Space pause   1–4 or -/+ speed   ←/→ 5 s   Home start   . step   C camera   F free camera (WASD, Q/E, right mouse)   F12 screenshot   Esc leave");
    private static readonly byte[] Seeking = Utf8("Seeking…");
    /// <summary>
    /// Indexed by the replay's Outcome cast to int: the order must follow that enum, and an outcome
    /// past the fourth would throw in Draw.
    /// </summary>
    private static readonly byte[][] EndLabels = [Utf8("End of the recording"), Utf8("End: the job was won"), Utf8("End: the job was lost"), Utf8("End: the player left the level")];
    private static readonly byte[][] CameraLabels = MakeCameraLabels();

    private readonly TextRenderer _text;
    private readonly FontSet _fonts;
    /// <summary>
    /// Large enough for the largest int of seconds: 596523:14:07 is 12 bytes, so two of them, the
    /// separator's 3 and the final zero take 28.
    /// </summary>
    private readonly byte[] _time = new byte[32];
    private readonly byte[] _percent = new byte[8];
    private readonly byte[] _divergence = new byte[512];
    /// <summary>
    /// -1 means nothing written yet. Times are clamped to zero or more before the comparison, so
    /// the first WriteTime always fills its buffer.
    /// </summary>
    private int _timeShown = -1, _durationShown = -1, _percentShown = -1;
    private string? _divergenceShown;
    /// <summary>
    /// Stays true once the seek bar is grabbed, even when the pointer leaves the bar, until the
    /// button is seen up.
    /// </summary>
    private bool _dragging;
    /// <summary>
    /// The drag's place as a fraction of the seek bar, 0 at the left end and 1 at the right.
    /// </summary>
    private float _dragAt;

    // This frame's layout, in screen pixels.
    private Rectangle _bar, _play, _seek, _timeBox, _cameraBox, _hint;
    private readonly Rectangle[] _speeds = new Rectangle[4];

    public PlaybackOverlay(TextRenderer text, FontSet fonts)
    {
        _text = text;
        _fonts = fonts;
    }

    /// <summary>Canvas units along the bottom the controls take (the bar and the line of keys).</summary>
    public const float ReservedHeight = BarHeight + HintHeight;
    /// <summary>
    /// Unscaled units, multiplied by the screen's scale in Layout. ReplayWindow lifts the scene's
    /// UI by their sum, so at scale 1.5 the 80 units keep 120 pixels free.
    /// </summary>
    private const float BarHeight = 56, HintHeight = 24;

    /// <summary>True while the mouse is over the controls (the free camera leaves the mouse to them then).</summary>
    public bool MouseOver { get; private set; }

    /// <summary>Lays the controls out for <paramref name="screen"/> and applies this frame's clicks and drags to <paramref name="viewer"/>.</summary>
    public void Handle(ReplayViewer viewer, UiScreen screen)
    {
        // Comes first because the hit tests below need this frame's rectangles; after a resize the
        // previous ones would be in the wrong place.
        Layout(screen);
        var mouse = Raylib.GetMousePosition();
        // Only the bar counts, not the line of keys above it. ReplayWindow reads this after
        // Handle, in the same frame.
        MouseOver = Raylib.CheckCollisionPointRec(mouse, _bar);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            if (Raylib.CheckCollisionPointRec(mouse, _play)) ReplayWindow.TogglePlay(viewer);
            for (int i = 0; i < _speeds.Length; i++)
                if (Raylib.CheckCollisionPointRec(mouse, _speeds[i])) viewer.SetSpeed(i);
            // The grab area is taller than the thin track: the seek box is half the bar's height,
            // and 0.3 of that height added above and below covers the bar from top to bottom.
            if (Raylib.CheckCollisionPointRec(mouse, Inflate(_seek, 0, _bar.Height * 0.3f))) _dragging = true;
        }
        if (!_dragging) return;
        // A pointer beyond either end counts as that end, and a bar squeezed to no width gives 0
        // instead of a division by zero.
        _dragAt = _seek.Width > 0 ? Math.Clamp((mouse.X - _seek.X) / _seek.Width, 0f, 1f) : 0f;
        // A drag shows where it would go; the seek (a re-run, when backwards) starts once, on release.
        if (!Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _dragging = false;
            // Fraction to seconds to frame: a release at 0.25 of a 120 s replay seeks to the frame
            // at 30 s.
            viewer.Seek(viewer.FrameAt(_dragAt * viewer.Duration));
        }
    }

    public void Draw(ReplayViewer viewer, ReplayCameras cameras, UiScreen screen)
    {
        float s = screen.Scale;
        // Needed for the hover colours only; clicks were already applied in Handle.
        var mouse = Raylib.GetMousePosition();
        Raylib.DrawRectangleRec(_hint, new Color(18, 22, 16, 150));
        _text.DrawBlock(_fonts.Regular, Hint, Inflate(_hint, -8 * s, 0), 13 * s, Dim, TextAlign.Center, shrinkToFit: true);
        Raylib.DrawRectangleRec(_bar, Bar);

        // An ended replay shows the play triangle even when not paused, since pressing it then
        // starts the replay again unless it diverged.
        bool stopped = viewer.Paused || viewer.Ended;
        DrawButton(_play, mouse, stopped);
        var c = new Vector2(_play.X + _play.Width * 0.5f, _play.Y + _play.Height * 0.5f);
        float r = _play.Height * 0.28f;
        // The corners run counter-clockwise on screen, as raylib requires; in the other order the
        // triangle would not be drawn.
        if (stopped)
            Raylib.DrawTriangle(new Vector2(c.X - r * 0.7f, c.Y - r), new Vector2(c.X - r * 0.7f, c.Y + r), new Vector2(c.X + r, c.Y), Text);
        else
        {
            Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.8f, c.Y - r, r * 0.55f, 2 * r), Text);
            Raylib.DrawRectangleRec(new Rectangle(c.X + r * 0.25f, c.Y - r, r * 0.55f, 2 * r), Text);
        }
        for (int i = 0; i < _speeds.Length; i++)
        {
            DrawButton(_speeds[i], mouse, i == viewer.SpeedIndex);
            _text.DrawBlock(_fonts.Bold, SpeedLabels[i], _speeds[i], 15 * s, Text, TextAlign.Center);
        }

        // The seek bar: the track, the part played, the thumb at the frame shown (or where a drag or seek goes).
        double duration = Math.Max(1e-6, viewer.Duration);
        // The floor under duration keeps a recording of no length from dividing by zero.
        float at = _dragging ? _dragAt : (float)(viewer.TimeAt(viewer.SeekTarget) / duration);
        var track = new Rectangle(_seek.X, _seek.Y + _seek.Height * 0.5f - 3 * s, _seek.Width, 6 * s);
        Raylib.DrawRectangleRounded(track, 1f, 6, Track);
        Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, track.Width * Math.Clamp(at, 0f, 1f), track.Height), 1f, 6, Accent);
        Raylib.DrawCircleV(new Vector2(track.X + track.Width * at, track.Y + track.Height * 0.5f), 8 * s, _dragging ? Text : Dim);

        WriteTime(_dragging ? _dragAt * duration : viewer.TimeAt(viewer.SeekTarget), viewer.Duration);
        _text.DrawBlock(_fonts.Regular, _time, _timeBox, 15 * s, Text, TextAlign.Center);
        _text.DrawBlock(_fonts.Bold, CameraLabels[(int)cameras.View], _cameraBox, 15 * s, Text, TextAlign.Right, shrinkToFit: true);

        // A divergence takes precedence over the end badge, so a run that stopped for that reason
        // is not labelled with the recorded outcome.
        if (viewer.Divergence is { } d)
        {
            // Comparing references costs nothing per frame; an equal text in another string object
            // would only be encoded once more.
            if (!ReferenceEquals(d.What, _divergenceShown)) WriteDivergence(d.What);
            var top = new Rectangle(0, 0, screen.Width, 34 * s);
            Raylib.DrawRectangleRec(top, Warning);
            _text.DrawBlock(_fonts.Bold, _divergence, Inflate(top, -10 * s, 0), 15 * s, Text, TextAlign.Center, shrinkToFit: true);
        }
        else if (viewer.Ended)
        {
            var badge = new Rectangle(screen.Width * 0.5f - 170 * s, _hint.Y - 44 * s, 340 * s, 34 * s);
            Raylib.DrawRectangleRounded(badge, 0.3f, 6, Bar);
            _text.DrawBlock(_fonts.Bold, EndLabels[(int)viewer.Replay.Outcome], badge, 16 * s, Text, TextAlign.Center);
        }
        // Drawn last, so the panel lies over everything else.
        if (viewer.ShowsSeekProgress) DrawSeekProgress(viewer.SeekProgress, screen);
    }

    private void DrawSeekProgress(float progress, UiScreen screen)
    {
        float s = screen.Scale;
        var panel = new Rectangle(screen.Width * 0.5f - 180 * s, screen.Height * 0.5f - 45 * s, 360 * s, 90 * s);
        Raylib.DrawRectangleRounded(panel, 0.15f, 8, Bar);
        var label = new Rectangle(panel.X + 20 * s, panel.Y + 10 * s, panel.Width - 40 * s, 34 * s);
        _text.DrawBlock(_fonts.Bold, Seeking, label, 18 * s, Text, TextAlign.Left);
        // Truncated, so 0.999 reads 99 and 100 appears only when the progress reaches 1.
        int percent = (int)(progress * 100);
        if (percent != _percentShown)
        {
            _percentShown = percent;
            int n = WriteNumber(_percent, 0, percent);
            _percent[n++] = (byte)' ';
            _percent[n++] = (byte)'%';
            _percent[n] = 0;
        }
        // Shares the label's rectangle: the word is aligned left and the number right.
        _text.DrawBlock(_fonts.Regular, _percent, label, 18 * s, Text, TextAlign.Right);
        var track = new Rectangle(panel.X + 20 * s, panel.Y + 56 * s, panel.Width - 40 * s, 12 * s);
        Raylib.DrawRectangleRounded(track, 1f, 6, Track);
        Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, track.Width * Math.Clamp(progress, 0f, 1f), track.Height), 1f, 6, Accent);
    }

    private void Layout(UiScreen screen)
    {
        float s = screen.Scale, w = screen.Width, h = screen.Height;
        float barH = BarHeight * s, m = 12 * s;
        _bar = new Rectangle(0, h - barH, w, barH);
        _hint = new Rectangle(0, _bar.Y - HintHeight * s, w, HintHeight * s);
        float button = 36 * s, y = _bar.Y + (barH - button) * 0.5f;
        _play = new Rectangle(m, y, button, button);
        float x = _play.X + button + 14 * s, speedW = 46 * s, speedH = 30 * s;
        for (int i = 0; i < _speeds.Length; i++)
        {
            _speeds[i] = new Rectangle(x, _bar.Y + (barH - speedH) * 0.5f, speedW, speedH);
            x += speedW + 4 * s;
        }
        _cameraBox = new Rectangle(w - m - 130 * s, _bar.Y, 130 * s, barH);
        _timeBox = new Rectangle(_cameraBox.X - 14 * s - 120 * s, _bar.Y, 120 * s, barH);
        float seekX = x + 16 * s;
        // The seek bar gets what the fixed-size boxes leave. At scale 1 and width 1280 the speeds
        // end at 262 with their gap, the bar starts at 278 and the time box at 1004, which leaves
        // 714. At a width of 566 or less nothing is left, and the width stays 0 rather than
        // negative.
        _seek = new Rectangle(seekX, _bar.Y + barH * 0.25f, Math.Max(0, _timeBox.X - 12 * s - seekX), barH * 0.5f);
    }

    private static void DrawButton(Rectangle r, Vector2 mouse, bool on)
    {
        var colour = on ? Accent : Raylib.CheckCollisionPointRec(mouse, r) ? ButtonHot : Button;
        Raylib.DrawRectangleRounded(r, 0.25f, 6, colour);
    }

    /// <summary>"m:ss / m:ss" (h:mm:ss past the hour) into the cached buffer, when the shown second changed.</summary>
    private void WriteTime(double seconds, double duration)
    {
        int now = (int)Math.Max(0, seconds), total = (int)Math.Max(0, duration);
        // Keeps the left time from ever reading past the total.
        now = Math.Min(now, total);
        if (now == _timeShown && total == _durationShown) return;
        _timeShown = now;
        _durationShown = total;
        int n = WriteClock(_time, 0, now);
        _time[n++] = (byte)' ';
        _time[n++] = (byte)'/';
        _time[n++] = (byte)' ';
        n = WriteClock(_time, n, total);
        // Ends the text here: going from 10:00 back to 9:59 leaves a byte of the longer text
        // behind it.
        _time[n] = 0;
    }

    /// <summary>
    /// Writes no final zero and returns the index after its last byte, so calls can be chained.
    /// Seconds must not be negative: 65 gives 1:05 and 3725 gives 1:02:05.
    /// </summary>
    internal static int WriteClock(byte[] into, int at, int seconds)
    {
        int hours = seconds / 3600, minutes = seconds / 60 % 60, secs = seconds % 60;
        if (hours > 0)
        {
            at = WriteNumber(into, at, hours);
            into[at++] = (byte)':';
            into[at++] = (byte)('0' + minutes / 10);
            into[at++] = (byte)('0' + minutes % 10);
        }
        else at = WriteNumber(into, at, minutes);
        into[at++] = (byte)':';
        into[at++] = (byte)('0' + secs / 10);
        into[at++] = (byte)('0' + secs % 10);
        return at;
    }

    private static int WriteNumber(byte[] into, int at, int value)
    {
        // The leading digits are written first by recursion: 427 calls itself with 42, then 4, and
        // each level adds its last digit on the way back. Zero still writes one digit.
        if (value >= 10) at = WriteNumber(into, at, value / 10);
        into[at++] = (byte)('0' + value % 10);
        return at;
    }

    /// <summary>The reason the re-run went another way, cut to the buffer (once per divergence, so its string is kept).</summary>
    private void WriteDivergence(string what)
    {
        _divergenceShown = what;
        int n = System.Text.Encoding.UTF8.GetBytes("The replay went another way: ", _divergence);
        // Shortened from the end until its encoded size fits, measured in bytes because a
        // character may take several. The prefix takes 29 of the 512 and the final zero one,
        // leaving 482.
        var rest = what.AsSpan();
        while (rest.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(rest) > _divergence.Length - n - 1) rest = rest[..^1];
        n += System.Text.Encoding.UTF8.GetBytes(rest, _divergence.AsSpan(n));
        _divergence[n] = 0;
    }

    private static byte[][] MakeCameraLabels()
    {
        // Draw indexes this by the view's number, so the views must be numbered from 0 up to
        // ViewCount - 1.
        var labels = new byte[ReplayCameras.ViewCount][];
        for (int i = 0; i < labels.Length; i++) labels[i] = Utf8(ReplayCameras.NameOf((ReplayView)i));
        return labels;
    }

    /// <summary>
    /// Moves each edge outwards, so the width grows by twice dx; negative amounts give an inset,
    /// used as text padding.
    /// </summary>
    private static Rectangle Inflate(Rectangle r, float dx, float dy) => new(r.X - dx, r.Y - dy, r.Width + 2 * dx, r.Height + 2 * dy);

    private static byte[] Utf8(string s)
    {
        // The extra byte is never written and stays zero, which ends the text: ×2 takes three
        // bytes and gets an array of four.
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }
}
