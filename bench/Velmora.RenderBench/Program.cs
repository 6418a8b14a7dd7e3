/*
 * Parses the command line, reads the dumped frames and hands them to Comparator.Run, whose result
 * becomes the exit code: 0 after a report, 1 when no window opens, 2 for bad arguments. Run opens
 * the window first, because Prepare and Upload need its graphics context to turn each dump into
 * meshes, textures and batches. The loop then replays the prepared frames in turn, timing each one
 * after the warm-up, and prints the statistics once the window is closed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Window;

// The renderer's bare comparator: draws frames dumped by the game (--dump-frame), one after another in turn,
// with the plainest raylib calls (one DrawMeshInstanced per batch, the game's lit shader and its inputs, a cleared
// background for the sky, no particles, no UI, no simulation) and prints its frame times, for the game's
// --perf window frame to be measured against it side by side.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Velmora.RenderBench FRAME... [--frames N] [--msaa] [--screenshot FILE]");
    return 2;
}
var frames = 600;
var msaa = false;
string? screenshot = null;
var files = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Option values never reach this case, since the options below consume them with ++i. An
        // option given last, without its value, fails its "when" and ends up as an unknown
        // argument.
        case var file when !file.StartsWith("--", StringComparison.Ordinal):
            files.Add(file);
            break;
        case "--frames" when i + 1 < args.Length:
            frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--screenshot" when i + 1 < args.Length:
            screenshot = Path.GetFullPath(args[++i]);
            break;
        case "--msaa":
            msaa = true;
            break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'");
            return 2;
    }
}
return Comparator.Run([.. files.Select(FrameDump.Read)], frames, msaa, screenshot);

internal static unsafe class Comparator
{
    private const int WarmUpFrames = 60;
    /// <summary>
    /// The order is a contract with the dump: entry i is set from Uniforms[i], and Prepare takes
    /// index 6, skyHorizon, for the background.
    /// </summary>
    private static readonly string[] UniformNames = ["cameraPosition", "lightDirection", "lightColor", "ambientSky", "ambientGround", "skyZenith", "skyHorizon", "skyNadir"];

    /// <summary>One dumped frame, uploaded.</summary>
    private sealed record Frame(FrameDump Dump, Raylib_cs.Color Sky, (int Mesh, Texture2D Texture, bool SeeThrough, Matrix4x4[] Instances)[] Batches, Mesh[] Meshes);

    public static int Run(FrameDump[] dumps, int frames, bool msaa, string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(dumps[0].RenderWidth, dumps[0].RenderHeight, "Velmora comparator");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cannot open a window");
            return 1;
        }
        // Zero lifts raylib's frame cap, which would otherwise add waiting time to the
        // measurements.
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        // DrawMeshInstanced feeds the per-instance matrices through this slot as a vertex
        // attribute, hence the attribute lookup instead of a uniform one.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // Taken before the draw loop overwrites the material's albedo map; it stands in wherever a
        // dump has no texture.
        var white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        var loaded = dumps.Select(d => Prepare(d, white)).ToArray();
        var fog = Raylib.GetShaderLocation(shader, "fogRange");
        var blobCount = Raylib.GetShaderLocation(shader, "blobCount");
        var blobs = Raylib.GetShaderLocation(shader, "blobs");
        var locations = UniformNames.Select(n => Raylib.GetShaderLocation(shader, n)).ToArray();
        var times = new List<double>(frames);
        // With three dumps, frames 0, 1, 2, 3 draw dumps 0, 1, 2, 0. Closing the window ends the
        // run early, and the report covers the frames timed so far.
        for (var frame = 0; frame < frames + WarmUpFrames && !Raylib.WindowShouldClose(); frame++)
        {
            var start = Stopwatch.GetTimestamp();
            var f = loaded[frame % loaded.Length];
            var dump = f.Dump;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(f.Sky);
            // Queued geometry is drawn with whatever state is current at the flush, so it goes out
            // before the viewport and matrices change.
            Rlgl.DrawRenderBatchActive();
            var (x, y, w, h) = dump.Viewport;
            Rlgl.Viewport(x, y, w, h);
            // Set anew each frame, after BeginDrawing, which resets the model-view matrix;
            // DrawMeshInstanced builds its mvp from these two.
            Rlgl.SetMatrixProjection(dump.Projection);
            Rlgl.SetMatrixModelView(dump.ModelView);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            for (var i = 0; i < locations.Length; i++)
            {
                Raylib.SetShaderValue(shader, locations[i], dump.Uniforms[i], ShaderUniformDataType.Vec3);
            }
            Raylib.SetShaderValue(shader, fog, dump.Fog, ShaderUniformDataType.Vec2);
            // Sent even when zero: uniforms keep their values between frames, so the previous
            // dump's count would otherwise remain in force.
            Raylib.SetShaderValue(shader, blobCount, dump.Blobs.Length, ShaderUniformDataType.Int);
            if (dump.Blobs.Length > 0)
            {
                fixed (Vector4* b = dump.Blobs)
                {
                    Raylib.SetShaderValueV(shader, blobs, b, ShaderUniformDataType.Vec4, dump.Blobs.Length);
                }
            }
            // Depth writes go off at the first see-through batch and stay off for the rest of the
            // frame, so a dump must list its opaque batches first.
            var depthWrites = true;
            foreach (var (mesh, texture, seeThrough, instances) in f.Batches)
            {
                if (seeThrough && depthWrites)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    depthWrites = false;
                }
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
                fixed (Matrix4x4* m = instances)
                {
                    Raylib.DrawMeshInstanced(f.Meshes[mesh], material, m, instances.Length);
                }
            }
            Rlgl.DrawRenderBatchActive();
            // Clearing obeys the depth mask: left disabled, it would keep the next ClearBackground
            // from resetting the depth buffer.
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            // Only the last planned frame is captured, and before EndDrawing swaps the buffers. A
            // run closed early writes no screenshot.
            if (screenshot is not null && frame == frames + WarmUpFrames - 1)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            if (frame >= WarmUpFrames)
            {
                // The time runs from before BeginDrawing until after EndDrawing, so it includes
                // the buffer swap.
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        Raylib.CloseWindow();
        // The median and p95 below are picked by index and need ascending order: for 600 frames,
        // entries 300 and 570.
        times.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "comparator: {0} frames measured after {1} warm-up; frame mean {2:F3} ms, median {3:F3} ms, p95 {4:F2} ms; {5} dumped frames, {6:F0} batches and {7:F0} meshes a frame on average",
            times.Count, WarmUpFrames, times.Average(), times[times.Count / 2], times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))],
            loaded.Length, loaded.Average(f => f.Batches.Length), loaded.Average(f => f.Batches.Sum(b => b.Instances.Length))));
        return 0;
    }

    private static Frame Prepare(FrameDump dump, Texture2D white)
    {
        var meshes = dump.Meshes.Select(Upload).ToArray();
        // An empty texture entry and a negative texture index both fall back to white, so
        // untextured batches go through the same shader path.
        var textures = dump.Textures.Select(t => t.Length == 0 ? white : TextureFiles.LoadMipmapped(t)).ToArray();
        var batches = dump.Batches.Select(b => (b.Mesh, b.Texture < 0 ? white : textures[b.Texture], b.SeeThrough, b.Instances)).ToArray();
        // The sky is a plain clear in the horizon's colour: the game's sky pass is part of what is measured.
        var h = dump.Uniforms[6];
        // Scales channels from 0-1 to bytes, dropping the fraction: 0.5 becomes 127.
        return new Frame(dump, new Raylib_cs.Color((byte)(h.X * 255), (byte)(h.Y * 255), (byte)(h.Z * 255), (byte)255), batches, meshes);
    }

    private static Mesh Upload(FrameDump.MeshPart part)
    {
        // Positions hold three floats per vertex and indices three per triangle, so 36 indices
        // give 12 triangles.
        var mesh = new Mesh { VertexCount = part.Positions.Length / 3, TriangleCount = part.Indices.Length / 3 };
        mesh.Vertices = Copy(part.Positions);
        mesh.Normals = Copy(part.Normals);
        mesh.TexCoords = Copy(part.TexCoords);
        mesh.Indices = Copy(part.Indices);
        if (part.Colors is { } colors)
        {
            mesh.Colors = Copy(colors);
        }
        // Passed by pointer because UploadMesh writes the GPU buffer ids into the struct, which
        // must happen before it is returned by value.
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    /// <summary>
    /// Copies an array into memory from raylib's allocator, which the garbage collector neither
    /// moves nor frees, so the pointers kept in the Mesh outlive this call.
    /// </summary>
    private static T* Copy<T>(T[] source) where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(source.Length * sizeof(T)));
        source.AsSpan().CopyTo(new Span<T>(p, source.Length));
        return p;
    }
}
