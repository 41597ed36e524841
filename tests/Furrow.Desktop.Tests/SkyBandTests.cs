using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>
/// How far down the screen the sky is drawn: no row below that line may look above level (the sky would be missing
/// there), and a view with ground in it leaves the rows under the horizon out.
/// </summary>
public sealed class SkyBandTests
{
    private const int Width = 1280, Height = 720;
    private const float Fov = 60f, Aspect = (float)Width / Height;

    public static TheoryData<string, float, float, float, bool> Poses => new()
    {
        // name, pitch (degrees, up positive), roll (degrees), height of the eye, whether rows are left out
        { "level", 0f, 0f, 2f, true },
        { "a little up", 15f, 0f, 2f, true },
        { "a little down", -15f, 0f, 2f, true },
        { "rolled", -5f, 20f, 2f, true },
        { "high and steep", -60f, 0f, 80f, true },
        { "steeply up", 80f, 0f, 2f, false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void No_row_below_the_line_looks_above_level(string name, float pitch, float roll, float eyeHeight, bool leavesRowsOut)
    {
        var (pose, forward, right, up) = Pose(pitch, roll, eyeHeight);
        float bottom = SceneRenderer.SkyBottom(pose, Fov, Aspect, Height);
        Assert.InRange(bottom, 0f, Height);
        float tanY = MathF.Tan(Fov * MathF.PI / 360f), tanX = tanY * Aspect;
        for (int row = (int)MathF.Ceiling(bottom); row < Height; row++)
            for (int col = 0; col <= Width; col += 32)
            {
                float x = col * 2f / Width - 1f, y = 1f - row * 2f / Height;
                var dir = forward + x * tanX * right + y * tanY * up;
                Assert.True(dir.Y <= 1e-4f, $"{name}: row {row}, column {col} looks up past the sky's line at {bottom}");
            }
        Assert.Equal(leavesRowsOut, bottom < Height);
    }

    [Fact]
    public void A_camera_looking_straight_down_keeps_the_whole_sky()
    {
        var pose = new CameraPose(new Vector3(0, 50, 0), new Vector3(0, 0, 0), Vector3.UnitY, Fov);
        Assert.Equal(Height, SceneRenderer.SkyBottom(pose, Fov, Aspect, Height));
    }

    private static (CameraPose, Vector3, Vector3, Vector3) Pose(float pitchDeg, float rollDeg, float eyeHeight)
    {
        float p = pitchDeg * MathF.PI / 180f, r = rollDeg * MathF.PI / 180f;
        var forward = new Vector3(0, MathF.Sin(p), -MathF.Cos(p));
        var rightLevel = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var upLevel = Vector3.Cross(rightLevel, forward);
        var up = Vector3.Normalize(MathF.Cos(r) * upLevel + MathF.Sin(r) * rightLevel);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var eye = new Vector3(3, eyeHeight, 7);
        return (new CameraPose(eye, eye + forward * 10f, up, Fov), forward, right, Vector3.Cross(right, forward));
    }
}
