using System.Numerics;
using Furrow.Engine;

namespace Furrow.Desktop.Diagnostics;

/// <summary>What the render check scene holds.</summary>
public sealed record RenderCheckOptions
{
    /// <summary>Small static meshes (crop patches and fence posts) on the field grid.</summary>
    public int StaticCount { get; init; } = 2400;
    public int DynamicCount { get; init; } = 6;
    public bool Ui { get; init; } = true;

    /// <summary>Play a looping test tone on a source in the scene.</summary>
    public bool Tone { get; init; }

    /// <summary>Seconds per lap of the camera path.</summary>
    public float CameraLap { get; init; } = 20f;
}

/// <summary>
/// A scene built in code for smoke tests and the render benchmark: a terrain, a field of small static
/// meshes, a few moving ones, a camera on a scripted path, and a canvas with each kind of widget.
/// </summary>
public static class RenderCheckScene
{
    public const string Name = "RenderCheck";

    public static void Register(Engine.Engine engine, RenderCheckOptions? options = null)
    {
        options ??= new RenderCheckOptions();
        engine.Scenes.Register(Name, () => Build(options));
        engine.Scenes.LoadNow(Name);
    }

    public static Scene Build(RenderCheckOptions o)
    {
        var scene = new Scene(Name);
        var world = new GameObject("world");
        scene.AddRoot(world);

        var terrain = new GameObject("terrain");
        var tr = terrain.AddComponent<MeshRenderer>();
        tr.Mesh = CheckMeshes.Terrain(240f, 96);
        tr.SharedMaterial = new Material { Color = Rgba.White, Texture = "grass", Tiling = new Vector2(24, 24) };
        tr.Static = true;
        world.AddChild(terrain);

        var box = CheckMeshes.Box(new Rgba(255, 255, 255));
        var wheat = new Material { Color = new Rgba(226, 196, 92) };
        var green = new Material { Color = new Rgba(96, 170, 70) };
        var fence = new Material { Color = new Rgba(130, 92, 60) };
        var field = new GameObject("field");
        world.AddChild(field);
        int side = (int)MathF.Ceiling(MathF.Sqrt(o.StaticCount));
        for (int i = 0; i < o.StaticCount; i++)
        {
            int gx = i % side, gz = i / side;
            bool edge = gx == 0 || gz == 0 || gx == side - 1 || gz == side - 1;
            var patch = new GameObject(edge ? "post" : "patch");
            var r = patch.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterial = edge ? fence : (gx / 6 + gz / 6) % 2 == 0 ? wheat : green;
            r.Static = true;
            float x = (gx - side * 0.5f) * 2.2f, z = (gz - side * 0.5f) * 2.2f;
            float h = edge ? 1.6f : 0.6f + 0.4f * (float)((gx * 7 + gz * 13) % 5) / 5f;
            patch.Transform.LocalPosition = new Vector3(x, CheckMeshes.HeightAt(x, z) + h * 0.5f, z);
            patch.Transform.LocalScale = new Vector3(edge ? 0.3f : 1.6f, h, edge ? 0.3f : 1.6f);
            field.AddChild(patch);
        }

        var red = new Material { Color = new Rgba(200, 50, 40) };
        for (int i = 0; i < o.DynamicCount; i++)
        {
            var mover = new GameObject("mover" + i);
            var r = mover.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterial = red;
            var spin = mover.AddComponent<CheckSpinner>();
            spin.Radius = 12f + 6f * i;
            spin.Phase = i * 1.3f;
            mover.Transform.LocalScale = new Vector3(3f, 2f, 5f);
            world.AddChild(mover);
        }

        var pond = new GameObject("pond");
        var pr = pond.AddComponent<MeshRenderer>();
        pr.Mesh = box;
        pr.SharedMaterial = new Material { Color = new Rgba(200, 230, 255), Texture = "water", Tiling = new Vector2(6, 3) };
        pond.AddComponent<CheckScroller>();
        pond.Transform.LocalPosition = new Vector3(0, 2.2f, -side * 1.1f - 14f);
        pond.Transform.LocalScale = new Vector3(60f, 0.2f, 16f);
        world.AddChild(pond);

        var cam = new GameObject("camera");
        cam.AddComponent<CinematicCamera>().FieldOfView = 55f;
        cam.AddComponent<CheckCameraPath>().Lap = o.CameraLap;
        world.AddChild(cam);

        if (o.Tone)
        {
            var tone = new GameObject("tone");
            var src = tone.AddComponent<AudioSource>();
            src.Clip = CheckSounds.Tone(440f, 2.0, 44100);
            src.Loop = true;
            src.PlayOnEnable = true;
            world.AddChild(tone);
        }

        if (o.Ui) scene.AddRoot(CheckCanvas.Build());
        return scene;
    }
}

/// <summary>Moves a box round a circle at game speed.</summary>
public sealed class CheckSpinner : Behaviour
{
    public float Radius = 10f, Phase;

    protected override void Update()
    {
        var (p, r) = PoseAt(Engine.Time.Time, Radius, Phase);
        Transform.LocalPosition = p;
        Transform.LocalRotation = r;
    }

    public static (Vector3 Position, Quaternion Rotation) PoseAt(float time, float radius, float phase)
    {
        float t = time * 0.5f + phase;
        var p = new Vector3(MathF.Cos(t) * radius, 0, MathF.Sin(t) * radius);
        p.Y = CheckMeshes.HeightAt(p.X, p.Z) + 1.2f;
        return (p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -t));
    }
}

/// <summary>Scrolls its own material's texture with the game clock.</summary>
public sealed class CheckScroller : Behaviour
{
    protected override void Update()
    {
        var r = GameObject.GetComponent<MeshRenderer>();
        if (r != null) r.Material.TextureOffset = new Vector2(Engine.Time.Time * 0.3f, Engine.Time.Time * 0.1f);
    }
}

/// <summary>Flies the camera round the field and looks at its middle.</summary>
public sealed class CheckCameraPath : Behaviour
{
    public float Lap = 20f;

    protected override void LateUpdate()
    {
        var (pos, target) = PoseAt(Engine.Time.Time, Lap);
        var look = Vector3.Normalize(target - pos);
        Transform.LocalPosition = pos;
        Transform.LocalRotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -look, Vector3.UnitY));
    }

    /// <summary>Where the camera is and what it looks at, <paramref name="time"/> seconds into the path.</summary>
    public static (Vector3 Position, Vector3 Target) PoseAt(float time, float lap)
    {
        float a = time / lap * MathF.Tau;
        var pos = new Vector3(MathF.Cos(a) * 70f, 28f + 8f * MathF.Sin(a * 2f), MathF.Sin(a) * 70f);
        return (pos, new Vector3(MathF.Cos(a + 0.6f) * 15f, 0, MathF.Sin(a + 0.6f) * 15f));
    }
}
