using System.Numerics;
using Furrow.Engine;

namespace Furrow.Vehicles;

/// <summary>
/// Tows this object's body (a trolley) behind <see cref="Tow"/> through a ball joint at
/// <see cref="TowPoint"/> (in the towing vehicle's space) and <see cref="Point"/> (in this object's
/// space); with no <see cref="Tow"/> set, behind the active driven vehicle. The joint exists while
/// both bodies are simulated. When the two points are found apart (the
/// trolley was just shown, or the tractor was placed elsewhere) the trolley is first set straight
/// behind the tractor at the tractor's velocity.
/// </summary>
public sealed class Hitch : Behaviour, IFixedStepListener
{
    /// <summary>The towing vehicle; null tows the active driven vehicle.</summary>
    public GameObject? Tow;
    public Vector3 TowPoint = new(0, 0.8f, -2.2f);
    public Vector3 Point = new(0, 0.8f, 2.4f);
    /// <summary>Points further apart than this (metres) are re-seated instead of pulled together.</summary>
    public float ReseatDistance = 0.75f;

    private BallJoint? _joint;
    private Rigidbody? _body;

    /// <summary>True while the joint holds the trolley to the tow.</summary>
    public bool Attached => _joint is { IsValid: true };

    /// <summary>Distance between the two hitch points now, metres.</summary>
    public float Gap
    {
        get
        {
            var tow = CurrentTow();
            if (tow == null) return float.PositiveInfinity;
            return Vector3.Distance(WorldTowPoint(tow), Transform.Position + Vector3.Transform(Point, Transform.Rotation));
        }
    }

    protected override void OnEnable()
    {
        _body = GameObject.GetComponent<Rigidbody>();
        Engine.Physics.AddStepListener(this);
    }

    protected override void OnDisable()
    {
        GameObject.Scene?.Engine?.Physics.RemoveStepListener(this);
        _joint?.Remove();
        _joint = null;
    }

    void IFixedStepListener.FixedStep(float dt)
    {
        var tow = CurrentTow();
        var towBody = tow != null && !tow.IsDestroyed && tow.ActiveInHierarchy ? tow.GetComponent<Rigidbody>() : null;
        if (_body == null || !_body.IsSimulated || towBody == null || !towBody.IsSimulated)
        {
            _joint?.Remove();
            _joint = null;
            return;
        }
        bool valid = _joint is { IsValid: true } && ReferenceEquals(_joint.BodyA, towBody);
        if (valid && Gap <= ReseatDistance * 4f) return;

        _joint?.Remove();
        _joint = null;
        if (Gap > ReseatDistance) Reseat(tow!, towBody);
        _joint = Engine.Physics.CreateBallJoint(towBody, _body, WorldTowPoint(tow!));
    }

    protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _joint = null;
        _body = null;
    }

    private GameObject? CurrentTow()
    {
        if (Tow != null) return Tow;
        var engine = GameObject?.Scene?.Engine;
        return engine == null ? null : DrivingRegistry.For(engine).ActiveVehicle?.GameObject;
    }

    private Vector3 WorldTowPoint(GameObject tow) => tow.Transform.Position + Vector3.Transform(TowPoint, tow.Transform.Rotation);

    private void Reseat(GameObject tow, Rigidbody towBody)
    {
        var rotation = tow.Transform.Rotation;
        Transform.Rotation = rotation;
        Transform.Position = WorldTowPoint(tow) - Vector3.Transform(Point, rotation);
        _body!.Velocity = towBody.Velocity;
        _body.AngularVelocity = Vector3.Zero;
    }
}
