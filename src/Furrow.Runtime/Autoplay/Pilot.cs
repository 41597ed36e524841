using System.Numerics;
using Furrow.Runtime.Scenarios;

namespace Furrow.Runtime.Autoplay;

/// <summary>Where the vehicle is and where it should go, for one frame of driving.</summary>
public readonly record struct PilotInput(
    Vector3 Position,
    Vector3 Forward,
    float ForwardSpeed,
    float TopSpeed,
    Vector3 Goal,
    float ArrivalSpeed,
    float DeltaTime);

/// <summary>
/// Drives towards a goal point like a careful player: pure pursuit on the heading error, a speed that
/// falls with the turn ahead and with the distance left to a slow arrival, a reversing turn for a
/// close goal behind (backing up with the wheels turned the other way until it lies ahead), and a
/// recovery when the vehicle stops closing on its goal (it backs up the same way and, when it was
/// blocked on its way straight to the goal, drives on a little further round before heading for it again).
/// Positive steer turns towards the driver's right (forward × up, which is −x of the vehicle's own
/// frame), for front- and rear-steered vehicles alike.
/// </summary>
public sealed class Pilot
{
    /// <summary>Heading error that takes full lock, radians.</summary>
    public float FullLockAngle = 25f * MathF.PI / 180f;
    /// <summary>Braking the speed plan assumes, m/s².</summary>
    public float Deceleration = 1.5f;
    /// <summary>Seconds without getting 0.5 m closer to the goal before backing up.</summary>
    public float StuckSeconds = 4f;
    /// <summary>Seconds spent backing up out of a stuck spot.</summary>
    public float ReverseSeconds = 2.5f;
    /// <summary>Seconds of driving on round the obstacle, still turning the way the backing-up swung the nose.</summary>
    public float DetourSeconds = 2.5f;
    /// <summary>Heading error below which a stuck vehicle counts as blocked on its way (and detours), radians.</summary>
    public float DetourAngle = 35f * MathF.PI / 180f;
    /// <summary>A goal behind (beyond this heading error, radians) and nearer than <see cref="TurnBackRange"/> is turned towards by reversing.</summary>
    public float TurnBackAngle = 115f * MathF.PI / 180f;
    public float TurnBackRange = 14f;

    private const float ProgressStep = 0.5f;
    private float _reverseLeft;
    private float _reverseSteer;
    private float _detourLeft;
    private bool _blockedAhead;
    private bool _turningBack;
    private Vector3 _goal;
    private float _closest;
    private float _sinceProgress;

    public bool Reversing => _reverseLeft > 0 || _turningBack;

    /// <summary>Times the vehicle stopped closing on its goal and backed up.</summary>
    public int Recoveries { get; private set; }

    public void Reset()
    {
        _reverseLeft = 0;
        _detourLeft = 0;
        _turningBack = false;
        _closest = float.MaxValue;
        _sinceProgress = 0;
    }

    public DriveInput Steer(in PilotInput p)
    {
        var to = p.Goal - p.Position;
        to.Y = 0;
        var forward = new Vector3(p.Forward.X, 0, p.Forward.Z);
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        // The driver's right on the ground: forward × up (the world is right-handed, y up).
        var right = new Vector3(-forward.Z, 0, forward.X);
        float distance = to.Length();
        float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
        float turn = MathF.Abs(angle);
        float steer = Math.Clamp(angle / FullLockAngle, -1f, 1f);
        // Backing up with the wheels the other way swings the nose towards the goal.
        float backSteer = angle >= 0 ? -1f : 1f;

        TrackProgress(p.Goal, distance, p.DeltaTime);
        if (_reverseLeft > 0)
        {
            _reverseLeft -= p.DeltaTime;
            if (_reverseLeft <= 0 && _blockedAhead) _detourLeft = DetourSeconds;
            return new DriveInput(-0.8f, _reverseSteer, 0, false);
        }
        if (_detourLeft > 0)
        {
            // Straight back at the goal would meet the same obstacle: keep swinging past it first.
            _detourLeft -= p.DeltaTime;
            return new DriveInput(0.6f, -_reverseSteer * 0.6f, 0, false);
        }
        if (_sinceProgress >= StuckSeconds)
        {
            _sinceProgress = 0;
            _closest = distance;
            _reverseLeft = ReverseSeconds;
            _reverseSteer = backSteer;
            // Stuck while heading straight for the goal: something stands between, so go round it afterwards.
            _blockedAhead = turn < DetourAngle;
            _turningBack = false;
            Recoveries++;
            return new DriveInput(-0.8f, _reverseSteer, 0, false);
        }

        if (!_turningBack && turn > TurnBackAngle && distance < TurnBackRange) _turningBack = true;
        if (_turningBack && (turn < 0.4f * TurnBackAngle || distance >= TurnBackRange * 1.5f)) _turningBack = false;
        if (_turningBack)
        {
            // Come to a stop before the drive reverses, then back round at a walking pace.
            if (p.ForwardSpeed > 0.5f) return new DriveInput(0, backSteer, 1, false);
            float back = p.ForwardSpeed < -2f ? 0 : -0.7f;
            return new DriveInput(back, backSteer, 0, false);
        }

        float cruise = p.TopSpeed * 0.85f;
        float turnFactor = Math.Clamp(1f - turn / (MathF.PI * 0.5f), 0.3f, 1f);
        float arrival = MathF.Sqrt(p.ArrivalSpeed * p.ArrivalSpeed + 2f * Deceleration * MathF.Max(0, distance - 2f));
        float wanted = MathF.Max(MathF.Min(cruise * turnFactor, arrival), 1.2f);

        float error = wanted - p.ForwardSpeed;
        float throttle = error > 0 ? Math.Clamp(0.25f + error * 0.8f, 0f, 1f) : 0f;
        float brake = error < -0.6f ? Math.Clamp(-error * 0.4f, 0f, 1f) : 0f;
        return new DriveInput(throttle, steer, brake, false);
    }

    /// <summary>Counts the seconds since the vehicle last got <see cref="ProgressStep"/> closer to this goal.</summary>
    private void TrackProgress(Vector3 goal, float distance, float dt)
    {
        if (Vector3.DistanceSquared(goal, _goal) > 1f)
        {
            _goal = goal;
            _closest = distance;
            _sinceProgress = 0;
            return;
        }
        if (distance < _closest - ProgressStep)
        {
            _closest = distance;
            _sinceProgress = 0;
        }
        else _sinceProgress += dt;
    }
}
