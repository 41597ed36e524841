using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// A bell on a grazing herd: rings its source now and then, at random intervals of game time between
/// <see cref="minInterval"/> and <see cref="maxInterval"/> seconds, quiet from afar and louder as the view
/// comes near, scaled by the player's sound volume. Herds with different seeds (or, by default, in
/// different places) ring out of step.
/// </summary>
public sealed class HerdBell : Behaviour
{
    public float minInterval = 5f;
    public float maxInterval = 14f;
    /// <summary>Volume with the view within <see cref="nearDistance"/> metres.</summary>
    public float nearVolume = 0.55f;
    /// <summary>Volume with the view at <see cref="farDistance"/> metres or more.</summary>
    public float farVolume = 0.05f;
    public float nearDistance = 10f;
    public float farDistance = 70f;
    /// <summary>0: taken from the herd's place.</summary>
    public int seed;

    private AudioSource _bell = null!;
    private DeterministicRandom _random;
    private float _untilRing;

    /// <summary>The volume of the last ring, before the player's sound volume (tests read it).</summary>
    public float LastRingVolume { get; private set; }

    protected override void Start()
    {
        _bell = GameObject.Require<AudioSource>();
        var p = Transform.Position;
        _random = new DeterministicRandom((uint)(seed != 0 ? seed : (int)MathF.Round(p.X) * 73856093 ^ (int)MathF.Round(p.Z) * 19349663) | 1u);
        // The first ring comes anywhere in the first interval, so herds that start together do not ring
        // together; not in the first second, before the scene's view has settled where it looks from.
        _untilRing = 1f + _random.Next() * (maxInterval - 1f);
    }

    protected override void Update()
    {
        _untilRing -= Time.DeltaTime;
        if (_untilRing > 0) return;
        _untilRing = minInterval + _random.Next() * (maxInterval - minInterval);
        LastRingVolume = VolumeAt(Vector3.Distance(Engine.Cameras.Pose.Position, Transform.Position));
        _bell.Volume = LastRingVolume * SoundEffectVolume.Current(Engine.Prefs);
        _bell.Play();
    }

    /// <summary>The bell's volume heard from <paramref name="distance"/> metres.</summary>
    public float VolumeAt(float distance)
    {
        float span = farDistance - nearDistance;
        float t = span > 0 ? Math.Clamp((distance - nearDistance) / span, 0f, 1f) : (distance > nearDistance ? 1f : 0f);
        // Falls off faster close by, as a sound does, then levels out at the quiet floor.
        float fall = (1 - t) * (1 - t);
        return farVolume + (nearVolume - farVolume) * fall;
    }
}
