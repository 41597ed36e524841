namespace Furrow.Engine;

/// <summary>
/// Chooses the view each frame: a live chase camera; otherwise the live cinematic camera with the
/// highest priority; with none live, the last pose is held. Cost: a scan of the registered cameras.
/// </summary>
public sealed class CameraDirector
{
    private readonly List<CameraBase> _cameras = new();

    public CameraPose Pose { get; private set; } = new(new System.Numerics.Vector3(0, 10, -20), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 55f);

    /// <summary>The camera that gave this frame's pose, or null while the last pose is held.</summary>
    public CameraBase? Current { get; private set; }

    internal void Register(CameraBase cam) { if (!_cameras.Contains(cam)) _cameras.Add(cam); }
    internal void Unregister(CameraBase cam) => _cameras.Remove(cam);

    internal void Resolve(Scene? scene)
    {
        CameraBase? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.GameObject == null || c.GameObject.IsDestroyed || !c.IsLive) continue;
            if (c is ChaseCameraBase) { best = c; break; }
            if (best == null || c.Priority > best.Priority) best = c;
        }
        if (best == null)
        {
            for (int i = _cameras.Count - 1; i >= 0; i--)
                if (_cameras[i].GameObject == null || _cameras[i].GameObject.IsDestroyed || _cameras[i].GameObject.Scene != scene) _cameras.RemoveAt(i);
        }
        Current = best;
        if (best != null) Pose = best.Pose;
    }
}
