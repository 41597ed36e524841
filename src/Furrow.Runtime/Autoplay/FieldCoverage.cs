using System.Numerics;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Runtime.Autoplay;

/// <summary>
/// Picks the crop volume to cut next: the live one that is cheapest to reach, counting distance plus a
/// penalty for lying off the heading (none ahead, half to the side, all of it behind), so the cutter sweeps on ahead and turns back at the field's
/// edge in passes. It keeps its pick until that volume is cut, or gives it up after
/// <see cref="GiveUpSeconds"/> (hard to reach, say against a fence) and leaves it and its neighbours aside for
/// <see cref="SetAsideSeconds"/>; the field needs only part of its volumes cut.
/// </summary>
public sealed class FieldCoverage
{
    /// <summary>Metres added for a volume straight behind.</summary>
    public float TurnPenalty = 14f;
    public float GiveUpSeconds = 8f;
    /// <summary>Volumes this close to one given up are left aside with it, metres.</summary>
    public float NeighbourRadius = 4.5f;
    public float SetAsideSeconds = 60f;

    private const int SetAsideSlots = 16;
    private readonly GameObject?[] _setAside = new GameObject?[SetAsideSlots];
    private readonly float[] _setAsideFor = new float[SetAsideSlots];
    private readonly List<GameObject> _candidates = new();
    private int _nextSlot;
    private GameObject? _pick;
    private float _pickedFor;

    public GameObject? Pick(ObjectiveFinder finder, Vector3 position, Vector3 forward, float dt)
    {
        _candidates.Clear();
        for (int i = 0; i < finder.LiveCount; i++)
        {
            var v = finder.LiveVolume(i, out var kind);
            if (kind == ObjectiveKind.Field) _candidates.Add(v);
        }
        return Pick(_candidates, position, forward, dt);
    }

    /// <summary>Picks among <paramref name="candidates"/> (crop volumes; those no longer live are passed over).</summary>
    public GameObject? Pick(List<GameObject> candidates, Vector3 position, Vector3 forward, float dt)
    {
        for (int i = 0; i < SetAsideSlots; i++)
            if (_setAside[i] != null && (_setAsideFor[i] -= dt) <= 0) _setAside[i] = null;
        if (_pick != null && ObjectiveFinder.IsLive(_pick) && (_pickedFor += dt) < GiveUpSeconds) return _pick;
        if (_pick != null && ObjectiveFinder.IsLive(_pick)) SetAsideAround(candidates, _pick.Transform.Position);
        _pick = null;
        _pickedFor = 0;

        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        float best = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var v = candidates[i];
            if (IsSetAside(v) || !ObjectiveFinder.IsLive(v)) continue;
            var to = v.Transform.Position - position;
            to.Y = 0;
            float d = to.Length();
            float cos = d > 1e-3f ? Vector3.Dot(to, forward) / d : 1f;
            float cost = d + TurnPenalty * (1f - cos) * 0.5f;
            if (cost < best)
            {
                best = cost;
                _pick = v;
            }
        }
        return _pick;
    }

    public void Reset()
    {
        _pick = null;
        Array.Clear(_setAside);
    }

    /// <summary>A volume that could not be reached is rarely alone: its neighbours lie against the same fence.</summary>
    private void SetAsideAround(List<GameObject> candidates, Vector3 at)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            var v = candidates[i];
            if (IsSetAside(v) || Vector3.DistanceSquared(v.Transform.Position, at) > NeighbourRadius * NeighbourRadius) continue;
            _setAside[_nextSlot] = v;
            _setAsideFor[_nextSlot] = SetAsideSeconds;
            _nextSlot = (_nextSlot + 1) % SetAsideSlots;
        }
    }

    private bool IsSetAside(GameObject v)
    {
        for (int i = 0; i < SetAsideSlots; i++) if (ReferenceEquals(_setAside[i], v)) return true;
        return false;
    }
}
