/*
 * Poses a GameObject and its named descendants from the keyframes of a clip. Each Update advances
 * the clock, wraps or holds it at the clip's end, and has Apply write the sampled local poses and
 * active flags. The first Apply binds every track to its object, and later frames reuse those
 * bindings. Enabling rewinds the clock but writes no pose itself.
 */
namespace Furrow.Engine;

/// <summary>
/// Plays its clip while enabled, on game time: from the start each time it is enabled. Content puts
/// it on objects disabled, and the game's sequences enable it at the scripted moment.
/// </summary>
public sealed class AnimationController : Behaviour
{
    private readonly List<(GameObject? Obj, AnimationTrack Track)> _bound = new();
    private float _time;
    private bool _bindingsMade;

    public AnimationClip? Clip;

    /// <summary>Seconds into the clip.</summary>
    public float PlayTime => _time;

    protected override void OnEnabledChanged(bool enabled)
    {
        if (enabled) _time = 0;
        base.OnEnabledChanged(enabled);
    }

    protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // Makes the clone's next Apply look its targets up under its own object.
        _bindingsMade = false;
        _time = 0;
    }

    protected internal override void Start() => Apply();

    protected internal override void Update()
    {
        if (Clip == null) return;
        _time += Engine.Time.DeltaTime;
        // With Length 2, a looping clip at 2.1 s goes on from 0.1 s; a zero-length loop falls
        // through to the clamp and stays at 0.
        if (Clip.Loop && Clip.Length > 0) _time %= Clip.Length;
        else if (_time > Clip.Length) _time = Clip.Length;
        Apply();
    }

    private void Apply()
    {
        if (Clip == null) return;
        if (!_bindingsMade) Bind();
        for (int i = 0; i < _bound.Count; i++)
        {
            var (obj, track) = _bound[i];
            if (obj == null || obj.IsDestroyed) continue;
            if (track.Poses.Length > 0)
            {
                Sample(track.Poses, _time, out var pos, out var euler);
                obj.Transform.LocalPosition = pos;
                obj.Transform.LocalRotation = MathUtil.FromEulerDegrees(euler);
            }
            if (track.Actives.Length > 0)
            {
                bool active = track.Actives[0].Active;
                // The last key reached wins, so keys must be in time order; before the first key,
                // its flag already holds.
                for (int k = 0; k < track.Actives.Length && track.Actives[k].Time <= _time + 1e-6f; k++) active = track.Actives[k].Active;
                if (obj.ActiveSelf != active) obj.SetActive(active);
            }
        }
    }

    private void Bind()
    {
        _bindingsMade = true;
        _bound.Clear();
        foreach (var track in Clip!.Tracks)
        {
            GameObject? node = GameObject;
            // An empty target is this object itself; a path that breaks off binds null, which
            // Apply skips.
            if (track.Target.Length > 0)
                foreach (var part in track.Target.Split('/'))
                    node = node?.Find(part);
            _bound.Add((node, track));
        }
    }

    private static void Sample(PoseKey[] keys, float t, out System.Numerics.Vector3 pos, out System.Numerics.Vector3 euler)
    {
        if (t <= keys[0].Time) { pos = keys[0].Position; euler = keys[0].Euler; return; }
        for (int i = 1; i < keys.Length; i++)
        {
            // Stops at the first key not before t, which needs ascending times.
            if (t > keys[i].Time) continue;
            var a = keys[i - 1]; var b = keys[i];
            float u = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1f;
            // A quarter of the way between two keys, 0.25 becomes about 0.156; halfway stays 0.5.
            u = u * u * (3 - 2 * u); // ease in and out, so cameras start and stop gently
            pos = System.Numerics.Vector3.Lerp(a.Position, b.Position, u);
            euler = System.Numerics.Vector3.Lerp(a.Euler, b.Euler, u);
            return;
        }
        pos = keys[^1].Position; euler = keys[^1].Euler;
    }
}
