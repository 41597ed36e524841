using System.Numerics;
using Furrow.Engine;
using Furrow.Game;

namespace Furrow.Runtime.Autoplay;

/// <summary>
/// The part of the driven vehicle whose contacts with crop volumes count: the live object under it
/// carrying a crop counter and a box collider (the harvester's header, a mounted implement). Looked up
/// again at most once a second, since implements are fitted during a level.
/// </summary>
public sealed class CuttingPart
{
    private GameObject? _vehicle;
    private GameObject? _part;
    private BoxCollider? _box;
    private double _nextLook = double.NegativeInfinity;

    /// <summary>The world centre of the cutting part's collider, or null when the vehicle has none live.</summary>
    public Vector3? Find(GameObject vehicle, double now)
    {
        if (!ReferenceEquals(vehicle, _vehicle) || now >= _nextLook || _part == null || !_part.ActiveInHierarchy)
        {
            if (!ReferenceEquals(vehicle, _vehicle) || now >= _nextLook)
            {
                _vehicle = vehicle;
                _nextLook = now + 1;
                _part = Search(vehicle);
                _box = _part?.GetComponent<BoxCollider>();
            }
        }
        if (_part == null || _box == null || !_part.ActiveInHierarchy) return null;
        return Vector3.Transform(_box.Center, _part.Transform.WorldMatrix);
    }

    private static GameObject? Search(GameObject o)
    {
        if (o.ActiveInHierarchy && o.GetComponent<cropcutting>() is { Enabled: true } && o.GetComponent<BoxCollider>() != null) return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (Search(children[i]) is { } found) return found;
        return null;
    }
}
