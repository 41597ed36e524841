/*
 * Renders meshes in software, so that tests can count the pixels they cover and save the picture.
 * Draw projects one mesh without perspective into a square tile, and DrawScene projects a whole
 * scene with it; both drop triangles facing away and pass the rest to Fill, which keeps the
 * nearest surface at each pixel. Colour and depth sit in two arrays shared by the calls, so
 * successive draws build up one image. Clear must come before the first draw, and SavePng writes
 * out the colours alone.
 */
using System.IO.Compression;
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Content.Tests.Art;

/// <summary>
/// A tiny z-buffered rasterizer for looking at generated meshes without a window: a three-quarter
/// view, one sun and vertex colours, written to PNG.
/// </summary>
internal sealed class PreviewRenderer(int width, int height)
{
    private readonly byte[] _rgb = new byte[width * height * 3];
    /// <summary>
    /// Smaller is nearer, and float.MaxValue marks a pixel nothing has covered. A new array holds
    /// zeros, which would reject every perspective triangle, hence the need for Clear.
    /// </summary>
    private readonly float[] _depth = new float[width * height];

    public int Width => width;
    public int Height => height;

    public void Clear(Rgba sky)
    {
        for (int i = 0; i < width * height; i++) { _rgb[i * 3] = sky.R; _rgb[i * 3 + 1] = sky.G; _rgb[i * 3 + 2] = sky.B; _depth[i] = float.MaxValue; }
    }

    /// <summary>Draws <paramref name="mesh"/> fitted into the tile at (x0, y0) of the given size; returns the pixels it covered.</summary>
    public int Draw(MeshData mesh, int x0, int y0, int tile, float yawDegrees = 35)
    {
        var center = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        // Half the diagonal of the bounds fits the mesh at any yaw; the minimum keeps a mesh of no
        // size from causing a division by zero below.
        float radius = Math.Max((mesh.BoundsMax - mesh.BoundsMin).Length() / 2, 0.01f);
        // Vectors are rows here, so the yaw applies first; the tilt then swings the top towards
        // the viewer, who looks along -Z.
        var view = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180) * Matrix4x4.CreateRotationX(25 * MathF.PI / 180);
        var sun = Vector3.Normalize(new Vector3(0.4f, 1, 0.3f));
        int covered = 0;
        // With tile 96 and radius 2 this is 21.6 pixels a unit, so the bounding sphere spans 86.4
        // of the 96.
        float scale = tile * 0.45f / radius;
        Span<Vector3> s = stackalloc Vector3[3];
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var v = Vector3.Transform(mesh.Positions[mesh.Indices[t + k]] - center, view);
                s[k] = new Vector3(x0 + tile / 2f + v.X * scale, y0 + tile / 2f - v.Y * scale, -v.Z);
            }
            var n = Vector3.TransformNormal(mesh.Normals[mesh.Indices[t]], view);
            // Facing is judged by the first corner's normal, not by the winding.
            if (n.Z < 0) continue;
            var c = mesh.Colors[mesh.Indices[t]];
            float light = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(mesh.Normals[mesh.Indices[t]], sun));
            covered += Fill(s[0], s[1], s[2], new Rgba((byte)(c.R * light), (byte)(c.G * light), (byte)(c.B * light)), x0, y0, tile);
        }
        return covered;
    }

    /// <summary>Draws every live mesh renderer of <paramref name="scene"/> as seen from <paramref name="pose"/>; returns the pixels covered.</summary>
    public int DrawScene(Scene scene, CameraPose pose)
    {
        var view = Matrix4x4.CreateLookAt(pose.Position, pose.Target, pose.Up);
        // The field of view is vertical and in degrees, and dividing by 360 halves it: 60° at
        // height 270 gives 135 / tan 30°, about 234 pixels.
        float focal = height / 2f / MathF.Tan(pose.FieldOfView * MathF.PI / 360f);
        var sun = Vector3.Normalize(new Vector3(0.4f, 1, 0.3f));
        int covered = 0;
        Span<Vector3> tri = stackalloc Vector3[3], clipped = stackalloc Vector3[4], poly = stackalloc Vector3[4];
        foreach (var o in scene.AllObjects())
        {
            if (!Showing(o) || o.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } renderer) continue;
            var world = o.Transform.WorldMatrix;
            var tint = renderer.DrawMaterial.Color;
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                for (int k = 0; k < 3; k++) tri[k] = Vector3.Transform(Vector3.Transform(mesh.Positions[mesh.Indices[t + k]], world), view);
                // Clipped at the near plane: a large ground triangle reaches behind the camera.
                int count = ClipNear(tri, clipped);
                if (count < 3) continue;
                // The camera looks along -Z, so -Z is the distance ahead; clipping has kept it at
                // about 0.3 or more, which makes the division sound.
                for (int k = 0; k < count; k++)
                    poly[k] = new Vector3(width / 2f + focal * clipped[k].X / -clipped[k].Z, height / 2f - focal * clipped[k].Y / -clipped[k].Z, -clipped[k].Z);
                // Screen Y grows downwards, so a triangle counter-clockwise to the viewer has a
                // negative area: (0,0), (1,0), (0,-1) gives -1 and is kept.
                float area = (poly[1].X - poly[0].X) * (poly[2].Y - poly[0].Y) - (poly[1].Y - poly[0].Y) * (poly[2].X - poly[0].X);
                if (area > 0) continue;
                var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[mesh.Indices[t]], world));
                var c = mesh.Colors[mesh.Indices[t]];
                float light = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(n, sun));
                var color = new Rgba((byte)(c.R * tint.R / 255 * light), (byte)(c.G * tint.G / 255 * light), (byte)(c.B * tint.B / 255 * light));
                // Fans out from the first point: four clipped points give triangles 0-1-2 and
                // 0-2-3.
                for (int k = 1; k + 1 < count; k++)
                    covered += Fill(poly[0], poly[k], poly[k + 1], color, 0, 0, Math.Max(width, height), perspective: true);
            }
        }
        return covered;
    }

    private const float Near = -0.3f;

    /// <summary>The part of a view-space triangle in front of the near plane (z ≤ <see cref="Near"/>): 0, 3 or 4 points.</summary>
    private static int ClipNear(ReadOnlySpan<Vector3> tri, Span<Vector3> output)
    {
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            var a = tri[i]; var b = tri[(i + 1) % 3];
            bool aIn = a.Z <= Near, bIn = b.Z <= Near;
            // One corner in front yields 3 points, two yield 4 and three yield 3. Taking the edges
            // in order preserves the winding, which the caller's area test relies on.
            if (aIn) output[n++] = a;
            if (aIn != bIn) output[n++] = Vector3.Lerp(a, b, (Near - a.Z) / (b.Z - a.Z));
        }
        return n;
    }

    // The scene is not loaded into an engine, so the own flags up the chain decide.
    private static bool Showing(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (!p.ActiveSelf) return false;
        return true;
    }

    private int Fill(Vector3 a, Vector3 b, Vector3 c, Rgba color, int x0, int y0, int tile, bool perspective = false)
    {
        int minX = Math.Max(x0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(Math.Min(x0 + tile, width) - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(y0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(Math.Min(y0 + tile, height) - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return 0;
        int n = 0;
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Dividing by the signed area makes the weights of an inside point positive for
                // either winding, so culling is left to the callers.
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // Under perspective 1/z, not z, is linear across the screen.
                float z = perspective ? 1f / (w0 / a.Z + w1 / b.Z + w2 / c.Z) : w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * width + x;
                if (z >= _depth[i]) continue;
                // Only the first surface on a pixel counts, so overlapping triangles do not
                // inflate the coverage.
                if (_depth[i] == float.MaxValue) n++;
                _depth[i] = z;
                _rgb[i * 3] = color.R; _rgb[i * 3 + 1] = color.G; _rgb[i * 3 + 2] = color.B;
            }
        return n;
    }

    public void SavePng(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel and colour type 2, RGB without alpha, match the three bytes a pixel
        // in _rgb.
        header[8] = 8; header[9] = 2;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, or the end of the stream would be
        // missing.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // PNG puts a filter type before each row; 0 means the bytes are stored unfiltered.
                z.WriteByte(0);
                z.Write(_rgb, y * width * 3, width * 3);
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires, lowest bit first, with the register inverted at the start
    /// and end.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
