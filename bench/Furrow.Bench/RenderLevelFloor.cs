/*
 * Works in two passes over the same number of frames. The first steps the engine and keeps what
 * the second needs: a camera pose for each frame and one snapshot of the meshes and their world
 * matrices. The second uploads that snapshot, draws all of it every frame while timing the loop,
 * and hands the measured part to RenderChild.Report. Objects stay where the snapshot caught them,
 * so only the camera moves in the timed pass.
 */
using System.Diagnostics;
using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Bench;

/// <summary>
/// The floor for a level: its scene played without a window first, recording the camera of every frame and
/// the renderers in view after the warm-up; then a bare raylib loop draws those meshes, grouped by mesh and
/// look into instanced draws, with the same shader, sky and camera path, and no engine, UI or culling.
/// </summary>
internal static class RenderLevelFloor
{
    private const float Step = 1f / 60f;

    public static int Run(int level)
    {
        int total = RenderSuite.Warmup + RenderSuite.Measured;
        var engine = new Engine.Engine(new EngineOptions { Audio = new SilentAudioBackend() });
        Furrow.Runtime.Boot.GameBootstrap.Configure(engine, new Furrow.Runtime.Boot.BootOptions { Level = level, NoAds = true });
        var poses = new CameraPose[total];
        var groups = new Dictionary<(MeshData, SurfaceKey), List<Matrix4x4>>();
        var transparent = new List<(MeshData Mesh, Furrow.Engine.Material Material, Matrix4x4 World)>();
        for (int f = 0; f < total; f++)
        {
            engine.RunFrame(Step);
            poses[f] = engine.Cameras.Pose;
            // Poses are kept for all frames, but the scene is read just once, when the frame with
            // index 120 has run.
            if (f != RenderSuite.Warmup) continue;
            foreach (var o in engine.Scenes.Active!.AllObjects())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                {
                    if (c is not MeshRenderer { Enabled: true, Mesh: { Indices.Length: > 0 } mesh } r) continue;
                    var m = r.DrawMaterial;
                    // Transparent meshes stay out of the groups because they are drawn singly,
                    // after everything opaque. The transpose is needed since System.Numerics keeps
                    // the translation in the fourth row and raylib reads it from the fourth
                    // column.
                    if (m.Transparent) { transparent.Add((mesh, m, Matrix4x4.Transpose(o.Transform.WorldMatrix))); continue; }
                    // Renderers sharing both mesh and look collect in one list: 50 of them become
                    // one entry with 50 matrices, drawn by one instanced call per mesh part.
                    var key = (mesh, SurfaceKey.Of(m));
                    if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
                    list.Add(Matrix4x4.Transpose(o.Transform.WorldMatrix));
                }
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window creates the GL context, so it has to come before the textures, meshes and
        // shaders below.
        Raylib.InitWindow(1280, 720, "bare");
        var textures = new TextureCache { Provider = name => Furrow.Content.Art.TextureLibrary.Shared.Get(name) };
        // Meshes, textures and matrix arrays are resolved here so that the timed loop does no
        // lookups or copying for them.
        var drawn = groups.Select(kv => (Mesh: GpuMesh.For(kv.Key.Item1), Surface: kv.Key.Item2, Texture: textures.Get(kv.Key.Item2.Texture), Matrices: kv.Value.ToArray())).ToArray();
        var singles = transparent.Select(t => (Mesh: GpuMesh.For(t.Mesh), Surface: SurfaceKey.Of(t.Material), Texture: textures.Get(t.Material.Texture), t.World)).ToArray();
        var instanced = new LitShader(instanced: true);
        var single = new LitShader(instanced: false);
        var instancedPlain = new LitShader(instanced: true, textured: false);
        var singlePlain = new LitShader(instanced: false, textured: false);
        var light = Furrow.Desktop.Rendering.Lighting.Default;
        var seconds = new double[total];
        var clock = Stopwatch.StartNew();
        double last = 0;
        long bytesAtWarmup = 0;
        CpuClock.Mark cpuAtWarmup = default;
        for (int frame = 0; frame < total; frame++)
        {
            var pose = poses[frame];
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawRectangleGradientV(0, 0, 1280, 720, light.SkyTop, light.SkyHorizon);
            Raylib.BeginMode3D(new Camera3D(pose.Position, pose.Target, pose.Up, pose.FieldOfView, CameraProjection.Perspective));
            // The four shaders hold their own state, so each needs the frame's light and eye
            // position before a mesh is drawn with it.
            foreach (var shader in (ReadOnlySpan<LitShader>)[instanced, single, instancedPlain, singlePlain]) shader.SetEnvironment(light, pose.Position);
            foreach (var b in drawn)
            {
                var shader = LitShader.IsPlain(b.Surface.Texture) ? instancedPlain : instanced;
                shader.SetSurface(b.Surface, b.Texture);
                foreach (var part in b.Mesh.Parts) Raylib.DrawMeshInstanced(part, shader.Material, b.Matrices, b.Matrices.Length);
            }
            // With depth writes off, transparent meshes are still hidden by opaque ones in front
            // but do not hide each other. Writing must be back on before the next frame clears and
            // fills the depth buffer.
            Rlgl.DisableDepthMask();
            foreach (var s in singles)
            {
                var shader = LitShader.IsPlain(s.Surface.Texture) ? singlePlain : single;
                shader.SetSurface(s.Surface, s.Texture);
                foreach (var part in s.Mesh.Parts) Raylib.DrawMesh(part, shader.Material, s.World);
            }
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalSeconds;
            seconds[frame] = now - last;
            last = now;
            // Taken as the last warm-up frame ends, index 119, so the differences start with frame
            // 120. The byte counter is read after the CPU mark here and before it at the end,
            // which keeps anything the marks allocate out of the count.
            if (frame == RenderSuite.Warmup - 1) { cpuAtWarmup = CpuClock.Mark.Now(); bytesAtWarmup = GC.GetAllocatedBytesForCurrentThread(); }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtWarmup;
        var cpuAtEnd = CpuClock.Mark.Now();
        int drawCalls = drawn.Sum(d => d.Mesh.Parts.Length) + singles.Sum(s => s.Mesh.Parts.Length);
        // Three indices make a triangle, so 300 indices in 50 instances count as 5,000; the cast
        // to long comes before the product so it cannot overflow an int.
        long tris = groups.Sum(kv => (long)kv.Key.Item1.Indices.Length / 3 * kv.Value.Count) + transparent.Sum(t => (long)t.Mesh.Indices.Length / 3);
        // GPU resources are released while the GL context still exists; CloseWindow destroys it.
        instanced.Dispose();
        single.Dispose();
        instancedPlain.Dispose();
        singlePlain.Dispose();
        textures.Dispose();
        GpuMesh.UnloadAll();
        Raylib.CloseWindow();
        RenderChild.Report(seconds.AsSpan(RenderSuite.Warmup).ToArray(), bytes / (double)(RenderSuite.Measured - 1), drawCalls, cpuAtEnd.Since(cpuAtWarmup, RenderSuite.Measured) + RenderChild.Triangles(tris));
        return 0;
    }
}
