using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Runtime.Replays;

/// <summary>
/// How a level play ends, read the same way while recording and while playing back: the victory or the
/// failure panel showing after a frame, or another scene (or a fresh copy of the level) replacing it.
/// </summary>
internal static class LevelEnd
{
    /// <summary>The panel showing now, or <see cref="ReplayOutcome.Unfinished"/>. Allocates nothing.</summary>
    public static ReplayOutcome PanelShowing(Engine.Engine engine)
    {
        var watcher = Gameplay.instace;
        var scene = engine.Scenes.Active;
        if (watcher == null || scene == null || watcher.GameObject?.Scene != scene) return ReplayOutcome.Unfinished;
        if (Showing(watcher.victorypanal)) return ReplayOutcome.Won;
        if (Showing(watcher.failpanal)) return ReplayOutcome.Lost;
        return ReplayOutcome.Unfinished;
    }

    /// <summary>The driving time the running level reports (what its best time counts), or <paramref name="otherwise"/> with no level running.</summary>
    public static float DrivingSeconds(float otherwise) =>
        gamemanager.instac is { GameObject.IsDestroyed: false } level ? level.DrivingSeconds : otherwise;

    public static bool IsLevel(Engine.Engine engine, string? sceneName) =>
        sceneName != null && engine.Scenes.Resolve(sceneName) == GameState.LevelScene;

    /// <summary>
    /// A hash of where the run stands: the game clock and the driven vehicle's pose. Taken every
    /// <see cref="ReplayRecorder.CheckpointEvery"/> frames; allocates nothing.
    /// </summary>
    public static ulong StateHash(Engine.Engine engine)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, BitConverter.DoubleToInt64Bits(engine.Time.Clock));
        if (Furrow.Vehicles.DrivingRegistry.For(engine).ActiveVehicle is { } v && !v.GameObject.IsDestroyed)
        {
            var t = v.GameObject.Transform;
            var p = t.Position;
            var q = t.Rotation;
            h = Mix(h, BitConverter.SingleToInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToInt32Bits(p.Z));
            h = Mix(h, BitConverter.SingleToInt32Bits(q.X));
            h = Mix(h, BitConverter.SingleToInt32Bits(q.Y));
            h = Mix(h, BitConverter.SingleToInt32Bits(q.Z));
            h = Mix(h, BitConverter.SingleToInt32Bits(q.W));
        }
        return h;
    }

    private static ulong Mix(ulong h, long v)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(v >> (i * 8));
            h *= 1099511628211UL;
        }
        return h;
    }

    private static bool Showing(GameObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;
}
