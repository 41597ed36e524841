using System.Numerics;
using Furrow.Engine;

namespace Furrow.Vehicles;

/// <summary>
/// The game's vehicles as object trees with tuned values: the origin sits on the ground under the
/// body, wheels are children named after their place. Scene prefabs use the same values; tests and
/// benchmarks build from here.
/// </summary>
public static class VehiclePresets
{
    /// <summary>A tractor: about 25 km/h, crawls at 1–2 m/s when driven at drag 5. Four-wheel drive (traction for the crawl), front steering.</summary>
    public static GameObject Tractor(string name = "tractor")
    {
        var o = Body(name, mass: 3500f, center: new Vector3(0, 1.35f, 0), size: new Vector3(2.2f, 1.5f, 4.2f));
        var v = o.AddComponent<Vehicle>();
        v.EngineForce = 30000f;
        v.MaxSpeed = 25f;
        v.MaxReverseSpeed = 10f;
        v.BrakeForce = 35000f;
        v.HandBrakeForce = 45000f;
        v.MaxSteerAngle = 40f;
        AddWheel(o, "wheel-front-left", new Vector3(-0.95f, 0.55f, 1.45f), 0.55f, steers: true, drives: true, handBrake: false);
        AddWheel(o, "wheel-front-right", new Vector3(0.95f, 0.55f, 1.45f), 0.55f, steers: true, drives: true, handBrake: false);
        AddWheel(o, "wheel-rear-left", new Vector3(-1.0f, 0.8f, -1.2f), 0.8f, steers: false, drives: true, handBrake: true);
        AddWheel(o, "wheel-rear-right", new Vector3(1.0f, 0.8f, -1.2f), 0.8f, steers: false, drives: true, handBrake: true);
        return o;
    }

    /// <summary>A combine harvester: about 15 km/h, a 6.5 m header in front. Front-wheel drive, rear steering.</summary>
    public static GameObject Harvester(string name = "hervester")
    {
        var o = Body(name, mass: 9000f, center: new Vector3(0, 1.9f, 0), size: new Vector3(3.2f, 2.6f, 7f));
        var header = o.AddComponent<BoxCollider>();
        header.Center = new Vector3(0, 0.9f, 4.3f);
        header.Size = new Vector3(6.5f, 1f, 1.6f);
        var v = o.AddComponent<Vehicle>();
        v.EngineForce = 80000f;
        v.MaxSpeed = 15f;
        v.MaxReverseSpeed = 6f;
        v.BrakeForce = 90000f;
        v.HandBrakeForce = 110000f;
        // Steered at the rear: the wheels turn the other way round for the same control.
        v.MaxSteerAngle = -40f;
        v.DriverEye = new Vector3(0, 3.7f, 2.4f);
        AddWheel(o, "wheel-front-left", new Vector3(-1.5f, 0.85f, 1.8f), 0.85f, steers: false, drives: true, handBrake: true);
        AddWheel(o, "wheel-front-right", new Vector3(1.5f, 0.85f, 1.8f), 0.85f, steers: false, drives: true, handBrake: true);
        AddWheel(o, "wheel-rear-left", new Vector3(-1.3f, 0.55f, -2.3f), 0.55f, steers: true, drives: false, handBrake: false);
        AddWheel(o, "wheel-rear-right", new Vector3(1.3f, 0.55f, -2.3f), 0.55f, steers: true, drives: false, handBrake: false);
        return o;
    }

    /// <summary>A single-axle trolley towed by <paramref name="tow"/>, hitched behind it.</summary>
    public static GameObject Trolley(GameObject? tow, string name = "trolly")
    {
        var o = Body(name, mass: 1500f, center: new Vector3(0, 1.3f, 0), size: new Vector3(2.2f, 1.1f, 4f));
        var v = o.AddComponent<Vehicle>();
        v.Driven = false;
        v.EngineForce = 0;
        v.RollingResistance = 0.3f;
        AddWheel(o, "wheel-left", new Vector3(-1.05f, 0.5f, -0.5f), 0.5f, steers: false, drives: false, handBrake: false);
        AddWheel(o, "wheel-right", new Vector3(1.05f, 0.5f, -0.5f), 0.5f, steers: false, drives: false, handBrake: false);
        var hitch = o.AddComponent<Hitch>();
        hitch.Tow = tow;
        hitch.TowPoint = new Vector3(0, 0.8f, -2.5f);
        hitch.Point = new Vector3(0, 0.8f, 2.7f);
        if (tow != null)
        {
            o.Transform.LocalPosition = tow.Transform.LocalPosition + new Vector3(0, 0, -5.2f);
            o.Transform.LocalRotation = tow.Transform.LocalRotation;
        }
        return o;
    }

    private static GameObject Body(string name, float mass, Vector3 center, Vector3 size)
    {
        var o = new GameObject(name, "Player");
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        var box = o.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        return o;
    }

    private static void AddWheel(GameObject vehicle, string name, Vector3 at, float radius, bool steers, bool drives, bool handBrake)
    {
        var w = new GameObject(name);
        w.Transform.LocalPosition = at;
        var wheel = w.AddComponent<Wheel>();
        wheel.Radius = radius;
        wheel.Travel = 0.3f;
        wheel.Steers = steers;
        wheel.Drives = drives;
        wheel.HandBrake = handBrake;
        vehicle.AddChild(w);
    }
}
