using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Runs a train now and then along a straight line through a level crossing. A run takes
/// <see cref="train"/> from <see cref="from"/> to <see cref="to"/> at <see cref="speed"/>; between runs
/// the train is hidden. A run starts only while every watched vehicle is more than
/// <see cref="clearance"/> metres from the crossing, which is chosen so that the train is past the road
/// before a vehicle could get there: the train has no collider, and it must never pass through one.
/// The crossing's barriers are down from when the train's front is <see cref="warning"/> metres short of
/// the crossing until its end is past the road.
/// </summary>
public sealed class TrainTimetable : Behaviour
{
    public GameObject train = null!;
    public Vector3 from;
    public Vector3 to;
    public float speed = 25f;
    /// <summary>Metres from the train's origin (its front) back to its last buffer.</summary>
    public float length = 40f;
    public Vector3 crossing;
    public float warning = 50f;
    public float clearance = 75f;
    /// <summary>Seconds from the scene start to the first run.</summary>
    public float firstRun = 1f;
    /// <summary>Seconds from the end of one run until the next may start.</summary>
    public float interval = 40f;
    public GameObject[] watched = [];
    public GameObject? barriersDown;
    public GameObject? barriersUp;

    // Half the road's width plus a margin: the barriers lift once the train's end is this far past the crossing.
    private const float RoadClear = 6f;

    private float _untilNext;
    private float _travelled = -1f;

    /// <summary>True while a run is under way.</summary>
    public bool Running => _travelled >= 0;

    protected override void Start()
    {
        _untilNext = firstRun;
        Park();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!Running)
        {
            _untilNext -= dt;
            if (_untilNext > 0 || !CrossingClear()) return;
            _travelled = 0;
            train.SetActive(true);
        }
        else _travelled += speed * dt;

        var line = to - from;
        float runLength = line.Length();
        if (_travelled >= runLength)
        {
            _untilNext = interval;
            Park();
            return;
        }
        var along = line / runLength;
        train.Transform.Position = from + along * _travelled;
        float crossingAt = Vector3.Dot(crossing - from, along);
        SetBarriers(_travelled > crossingAt - warning && _travelled - length < crossingAt + RoadClear);
    }

    private bool CrossingClear()
    {
        for (int i = 0; i < watched.Length; i++)
        {
            var v = watched[i];
            if (v == null || v.IsDestroyed || !v.ActiveInHierarchy) continue;
            var offset = v.Transform.Position - crossing;
            if (offset.X * offset.X + offset.Z * offset.Z < clearance * clearance) return false;
        }
        return true;
    }

    private void Park()
    {
        _travelled = -1f;
        train.Transform.Position = from;
        train.SetActive(false);
        SetBarriers(false);
    }

    private void SetBarriers(bool down)
    {
        if (barriersDown != null && barriersDown.ActiveSelf != down) barriersDown.SetActive(down);
        if (barriersUp != null && barriersUp.ActiveSelf == down) barriersUp.SetActive(!down);
    }
}
