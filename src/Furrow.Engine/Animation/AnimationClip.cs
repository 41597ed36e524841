using System.Numerics;

namespace Furrow.Engine;

/// <summary>A keyframe of a transform track: local position and rotation (Euler degrees) at a time.</summary>
public readonly record struct PoseKey(float Time, Vector3 Position, Vector3 Euler);

/// <summary>A keyframe of an active-flag track.</summary>
public readonly record struct ActiveKey(float Time, bool Active);

/// <summary>Keys for one target: the animated object itself (path "") or a descendant by a path of names.</summary>
[SharedByCopies]
public sealed class AnimationTrack
{
    public string Target = "";
    public PoseKey[] Poses = [];
    public ActiveKey[] Actives = [];
}

/// <summary>A keyframed clip of local transforms and active flags. Positions and angles are interpolated linearly; flags step.</summary>
[SharedByCopies]
public sealed class AnimationClip
{
    public float Length;
    public bool Loop;
    public List<AnimationTrack> Tracks = new();
}
