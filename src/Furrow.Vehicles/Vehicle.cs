using System.Numerics;
using Furrow.Engine;

namespace Furrow.Vehicles;

/// <summary>
/// A raycast-wheel vehicle on its object's <see cref="Rigidbody"/>: each fixed step every
/// <see cref="Wheel"/> below it casts a ray for a spring-and-damper suspension, grips sideways, and
/// drives, brakes or rolls along its heading; the steered wheels point round one centre on the fixed
/// axle's line. A <see cref="Driven"/> vehicle takes the driving
/// controls while it is the active one; others (a trolley) only roll. The engine's drag still acts on
/// the body, so a held vehicle (drag 5) crawls when driven and stops within a few metres when not.
/// </summary>
public sealed class Vehicle : Behaviour, IFixedStepListener
{
    /// <summary>Takes the driving controls while it is the active driven vehicle.</summary>
    public bool Driven = true;
    /// <summary>Total drive force at standstill, newtons, shared by the driving wheels.</summary>
    public float EngineForce = 24000f;
    /// <summary>Top speed forward, km/h.</summary>
    public float MaxSpeed = 25f;
    /// <summary>Top speed in reverse, km/h.</summary>
    public float MaxReverseSpeed = 10f;
    /// <summary>Total brake force, newtons.</summary>
    public float BrakeForce = 30000f;
    /// <summary>Total hand-brake force on the hand-brake wheels, newtons.</summary>
    public float HandBrakeForce = 40000f;
    /// <summary>Steering lock of the steered wheels, degrees; negative for rear-wheel steering (a harvester).</summary>
    public float MaxSteerAngle = 32f;
    /// <summary>How fast the steering follows the control, degrees per second.</summary>
    public float SteerSpeed = 120f;
    /// <summary>Tyre friction coefficient (caps grip by the wheel's load).</summary>
    public float TyreFriction = 1.1f;
    /// <summary>Share of sideways slip removed per step, 0..1.</summary>
    public float SideGrip = 0.6f;
    /// <summary>Rolling resistance while not driven, m/s².</summary>
    public float RollingResistance = 0.4f;
    /// <summary>Spring rate per wheel, N/m; 0 sizes it so the vehicle rests at 40 % of the travel.</summary>
    public float SuspensionStiffness;
    /// <summary>Damper rate per wheel, N·s/m; 0 sizes it near critical.</summary>
    public float SuspensionDamping;
    /// <summary>A driven vehicle with no throttle brakes itself below this speed (m/s), so it does not creep down slopes.</summary>
    public float HoldSpeed = 1.5f;
    /// <summary>The driver's eye in the vehicle's space, for the chase camera's wheel view.</summary>
    public Vector3 DriverEye = new(0, 2.3f, 0.2f);
    /// <summary>How much of the tyre force acts at ground level (tips the body), 0..1.</summary>
    public float RollInfluence = 0.15f;
    /// <summary>
    /// Below this speed (m/s), throttle with the wheels turned swings the heading as fast as rolling at this
    /// speed would: the tyres scrub the vehicle round at a crawl and while it presses against an obstacle.
    /// </summary>
    public float PivotSpeed = 1.2f;
    /// <summary>Share of the drive left while the heading lags that turn entirely, 0..1.</summary>
    public float ScrubDrive = 0.2f;
    /// <summary>Sounded by the driving controls' horn (H, or the gamepad's top face button) while this is the active vehicle.</summary>
    public AudioSource? Horn;

    private const float RestFraction = 0.4f;
    private List<Wheel> _wheels = new();
    private Rigidbody? _body;
    private float _steer;
    // The fixed axle's centre in the vehicle's space, and its distance to the steered axle (0: nothing steers).
    private Vector3 _pivot;
    private float _wheelbase;
    private VehicleControls _controls;
    private DrivingRegistry? _registry;

    /// <summary>The body this vehicle drives.</summary>
    public Rigidbody? Body => _body;

    /// <summary>Speed along the vehicle's heading, m/s (negative in reverse).</summary>
    public float ForwardSpeed => _body == null ? 0 : Vector3.Dot(_body.Velocity, Transform.Forward);

    /// <summary>The controls applied in the last step.</summary>
    public VehicleControls AppliedControls => _controls;

    public IReadOnlyList<Wheel> Wheels => _wheels;

    protected override void OnEnable()
    {
        _body = GameObject.GetComponent<Rigidbody>();
        _registry = DrivingRegistry.For(Engine);
        CaptureWheels();
        Engine.Physics.AddStepListener(this);
        if (Driven)
        {
            _registry.Driven.Remove(this);
            _registry.Driven.Add(this);
        }
    }

    protected override void OnDisable()
    {
        var engine = GameObject.Scene?.Engine;
        if (engine == null) return;
        engine.Physics.RemoveStepListener(this);
        DrivingRegistry.For(engine).Driven.Remove(this);
    }

    protected override void Update()
    {
        for (int i = 0; i < _wheels.Count; i++) AnimateWheel(_wheels[i]);
    }

    void IFixedStepListener.FixedStep(float dt)
    {
        var body = _body ??= GameObject.GetComponent<Rigidbody>();
        if (body == null || !body.IsSimulated || body.IsKinematic || _wheels.Count == 0) return;
        var reg = _registry ??= DrivingRegistry.For(Engine);
        _controls = Driven && ReferenceEquals(reg.ActiveVehicle, this) ? reg.CurrentControls : VehicleControls.None;

        float targetSteer = _controls.Steer * MaxSteerAngle;
        float maxDelta = SteerSpeed * dt;
        _steer += Math.Clamp(targetSteer - _steer, -maxDelta, maxDelta);

        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        float massShare = body.Mass / _wheels.Count;
        int driving = 0, handBraking = 0;
        for (int i = 0; i < _wheels.Count; i++)
        {
            if (_wheels[i].Drives) driving++;
            if (_wheels[i].HandBrake) handBraking++;
        }

        float forwardSpeed = Vector3.Dot(body.Velocity, forward);
        float throttle = _controls.Throttle;
        float brake = _controls.Brake;
        // Pressing against the motion brakes first; the drive reverses only near standstill.
        if (throttle * forwardSpeed < 0 && MathF.Abs(forwardSpeed) > 0.5f)
        {
            brake = MathF.Max(brake, MathF.Abs(throttle));
            throttle = 0;
        }
        float scrub = ScrubTurn(body, up, forwardSpeed, throttle, out float lag);
        // The same turn as a spin vector about the fixed axle (turning right is a negative turn about up).
        var scrubSpin = -up * scrub;
        var pivot = pos + Vector3.Transform(_pivot, rot);
        float drivePerWheel = driving == 0 ? 0 : EngineForce * throttle * SpeedCurve(forwardSpeed, throttle) / driving;
        // While the heading lags the turn, most of the drive goes into scrubbing round instead of pushing on
        // (against a fence, pushing on only jams the nose harder).
        if (scrub != 0) drivePerWheel *= 1f - (1f - ScrubDrive) * lag;

        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (w.Steers) w.SteerAngle = AckermannAngle(w);
            float travel = MathF.Max(w.Travel, 0.01f);
            float restCompression = RestFraction * travel;
            float k = SuspensionStiffness > 0 ? SuspensionStiffness : massShare * 9.81f / restCompression;
            float c = SuspensionDamping > 0 ? SuspensionDamping : 2f * 0.7f * MathF.Sqrt(k * massShare);

            var mountTop = pos + Vector3.Transform(w.RestPosition + Vector3.UnitY * (travel - restCompression), rot);
            float rayLength = travel + w.Radius;
            if (!Engine.Physics.Raycast(mountTop, -up, rayLength, body, out var hit))
            {
                w.Grounded = false;
                w.Compression = 0;
                w.Load = 0;
                w.SpinSpeed *= 0.99f;
                continue;
            }
            float compression = Math.Clamp(rayLength - hit.Distance, 0, travel);
            var contact = hit.Point;
            var pointVelocity = body.PointVelocity(contact);
            float upSpeed = Vector3.Dot(pointVelocity, up);
            float load = MathF.Max(0, k * compression - c * upSpeed);
            w.Grounded = true;
            w.Compression = compression;
            w.Load = load;
            body.AddImpulse(up * (load * dt), contact);

            // Tyre frame on the ground plane.
            var normal = hit.Normal;
            var heading = w.Steers ? Vector3.Transform(forward, SteerRotation(up, w.SteerAngle)) : forward;
            var wheelForward = heading - normal * Vector3.Dot(heading, normal);
            float len = wheelForward.Length();
            if (len < 1e-4f) continue;
            wheelForward /= len;
            var side = Vector3.Cross(normal, wheelForward);
            pointVelocity = body.PointVelocity(contact);
            float vLong = Vector3.Dot(pointVelocity, wheelForward);
            float vLat = Vector3.Dot(pointVelocity, side);
            if (scrub != 0) vLat -= Vector3.Dot(Vector3.Cross(scrubSpin, contact - pivot), side);
            w.SpinSpeed = vLong / MathF.Max(w.Radius, 0.05f);

            float maxImpulse = TyreFriction * load * dt;
            float lateral = -vLat * massShare * SideGrip;
            if (_controls.HandBrake && w.HandBrake) lateral *= 0.5f;

            float longitudinal = 0;
            if (w.Drives) longitudinal += drivePerWheel * dt;
            float stopImpulse = -vLong * massShare;
            float brakeImpulse = brake * BrakeForce / _wheels.Count * dt;
            if (_controls.HandBrake && w.HandBrake && handBraking > 0) brakeImpulse += HandBrakeForce / handBraking * dt;
            if (throttle == 0 || !w.Drives) brakeImpulse += RollingResistance * massShare * dt;
            if (Driven && throttle == 0 && MathF.Abs(vLong) < HoldSpeed) brakeImpulse += 0.5f * BrakeForce / _wheels.Count * dt;
            longitudinal += Math.Clamp(stopImpulse, -brakeImpulse, brakeImpulse);

            var tyre = side * lateral + wheelForward * longitudinal;
            float tyreLen = tyre.Length();
            if (tyreLen > maxImpulse && tyreLen > 0) tyre *= maxImpulse / tyreLen;
            // Act mostly at the height of the body's origin, so cornering does not roll it over.
            var at = contact + up * (Vector3.Dot(pos - contact, up) * (1f - RollInfluence));
            body.AddImpulse(tyre, at);
        }
    }

    /// <summary>
    /// At a crawl the tyres alone barely turn a heavy vehicle, and against a fence not at all. With throttle
    /// held, the tyres are asked for the turn of rolling through it at <see cref="PivotSpeed"/> about the fixed
    /// axle, as a driver scrubbing round at full lock gets: the missing turn (rad/s to the driver's right) is
    /// returned, 0 when the vehicle already turns that fast or rolls faster than a crawl; <paramref name="lag"/>
    /// is its share of that turn, 0..1.
    /// </summary>
    private float ScrubTurn(Rigidbody body, Vector3 up, float forwardSpeed, float throttle, out float lag)
    {
        lag = 0;
        if (_wheelbase <= 0 || throttle == 0 || MathF.Abs(forwardSpeed) >= PivotSpeed || _steer == 0) return 0;
        float lockTan = MathF.Tan(MathF.Abs(_steer) * MathUtil.Deg2Rad);
        // Reversing turns the other way, as a car does.
        float wanted = MathF.Sign(throttle) * MathF.Sign(_steer * MaxSteerAngle)
            * PivotSpeed * MathF.Min(1f, MathF.Abs(throttle) * 2f) * lockTan / _wheelbase;
        float missing = wanted + Vector3.Dot(body.AngularVelocity, up);
        if (missing * wanted <= 0) return 0;
        lag = MathF.Min(1f, missing / wanted);
        return missing;
    }

    protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _wheels = new List<Wheel>();
        _body = null;
        _registry = null;
        _steer = 0;
        _controls = VehicleControls.None;
    }

    /// <summary>
    /// The steered wheels' turn about <paramref name="up"/>. Views are right-handed (a camera looking
    /// along +z has −x on its right), so steering right turns the heading towards forward × up.
    /// </summary>
    private static Quaternion SteerRotation(Vector3 up, float degrees) => Quaternion.CreateFromAxisAngle(up, -degrees * MathUtil.Deg2Rad);

    /// <summary>
    /// A steered wheel's own angle for the steering's centre-line angle: all wheels point round the same
    /// centre on the fixed axle's line, so the inner wheel turns further than the outer one and neither scrubs.
    /// </summary>
    private float AckermannAngle(Wheel w)
    {
        if (_wheelbase <= 0 || MathF.Abs(_steer) < 0.01f) return _steer;
        float radius = _wheelbase / MathF.Tan(MathF.Abs(_steer) * MathUtil.Deg2Rad);
        // The centre lies on the driver's right (−x) when turning right.
        float turnRight = MathF.Sign(_steer * MaxSteerAngle);
        float across = MathF.Abs(w.RestPosition.X - _pivot.X + turnRight * radius);
        return MathF.Sign(_steer) * MathF.Atan2(_wheelbase, across) * MathUtil.Rad2Deg;
    }

    /// <summary>Drive falls off towards the top speed in the direction of travel.</summary>
    private float SpeedCurve(float forwardSpeed, float throttle)
    {
        float top = (throttle >= 0 ? MaxSpeed : MaxReverseSpeed) / 3.6f;
        if (top <= 0) return 0;
        float along = throttle >= 0 ? forwardSpeed : -forwardSpeed;
        if (along <= 0) return 1;
        float r = along / top;
        return MathF.Max(0, 1 - r * r);
    }

    private void CaptureWheels()
    {
        _wheels.Clear();
        GameObject.GetComponentsInChildren(_wheels);
        Matrix4x4.Invert(Transform.WorldMatrix, out var toVehicle);
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (w.Captured) continue;
            w.RestPosition = Vector3.Transform(w.Transform.Position, toVehicle);
            w.RestRotation = w.Transform.LocalRotation;
            w.Captured = true;
        }
        Vector3 steered = Vector3.Zero, fixedAxle = Vector3.Zero;
        int steers = 0;
        for (int i = 0; i < _wheels.Count; i++)
        {
            if (_wheels[i].Steers) { steered += _wheels[i].RestPosition; steers++; }
            else fixedAxle += _wheels[i].RestPosition;
        }
        int fixedCount = _wheels.Count - steers;
        if (steers == 0 || fixedCount == 0)
        {
            _wheelbase = 0;
            return;
        }
        _pivot = fixedAxle / fixedCount;
        _pivot.Y = 0;
        _wheelbase = MathF.Abs(steered.Z / steers - _pivot.Z);
    }

    private void AnimateWheel(Wheel w)
    {
        if (!w.Animate || w.GameObject == GameObject) return;
        w.SpinAngle = (w.SpinAngle + w.SpinSpeed * Time.DeltaTime) % (MathF.PI * 2f);
        if (w.GameObject.Parent == GameObject)
            w.Transform.LocalPosition = w.RestPosition + Vector3.UnitY * (w.Compression - RestFraction * w.Travel);
        w.Transform.LocalRotation = (w.Steers ? SteerRotation(Vector3.UnitY, w.SteerAngle) : Quaternion.Identity) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle) * w.RestRotation;
    }
}
