/*
 * Turns a JSON model description into a Model: a list of bones plus a flat list of mesh parts,
 * with nested models already expanded. Load reads the data, checks it against the per-thread stack
 * of paths being loaded, then hands it to Build. Build resolves bones first because parts refer to
 * them by index. A part that names another model goes back through the catalog, which can re-enter
 * Load on the same thread, and the stack catches cycles there.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>Reads composite models from content JSON (format in docs/animation-effects-rendering.md).</summary>
internal static class ModelLoader
{
    /// <summary>
    /// Per thread, so two threads loading the same model are not mistaken for a cycle. Load creates
    /// it on demand because a thread-static initializer would run on one thread only.
    /// </summary>
    [ThreadStatic]
    private static Stack<string>? _loading;

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Engine areas register their resource kinds before any catalog exists.")]
    internal static void Register() => ResourceCatalog.RegisterDefaultLoader(Load, ".json");

    public static Model Load(ResourceCatalog catalog, string path, string file)
    {
        var data = ContentFiles.Read<ModelFile>(catalog, file, out var display);
        _loading ??= new Stack<string>();
        // If a contains b and b contains a, the stack holds a and b when a is requested again, so
        // this throws instead of recursing without end.
        if (_loading.Contains(path))
        {
            throw new ContentException(display, "$", $"model '{path}' contains itself");
        }
        _loading.Push(path);
        try
        {
            return Build(catalog, path, display, data);
        }
        finally
        {
            // Pops on failure too; a path left behind would make the next load of it on this
            // thread look like a cycle.
            _loading.Pop();
        }
    }

    private static Model Build(ResourceCatalog catalog, string path, string display, ModelFile data)
    {
        var bones = new List<ModelBone>();
        for (var i = 0; i < data.Bones.Length; i++)
        {
            var b = data.Bones[i];
            var at = $"$.bones[{i}]";
            if (string.IsNullOrEmpty(b.Name))
            {
                throw new ContentException(display, at + ".name", "a bone needs a name");
            }
            if (bones.Exists(x => x.Name == b.Name))
            {
                throw new ContentException(display, at + ".name", $"a bone named '{b.Name}' comes earlier");
            }
            // Searches only the bones added so far, so a parent's index is always lower than its
            // child's. Naming itself or a later bone gives -1 and is rejected below.
            var parent = string.IsNullOrEmpty(b.Parent) ? -1 : bones.FindIndex(x => x.Name == b.Parent);
            if (parent < 0 && !string.IsNullOrEmpty(b.Parent))
            {
                throw new ContentException(display, at + ".parent", $"no earlier bone is named '{b.Parent}'");
            }
            bones.Add(new ModelBone(b.Name, parent, b.Position, b.Rotation, b.Scale));
        }
        var parts = new List<ModelPart>();
        for (var i = 0; i < data.Parts.Length; i++)
        {
            var p = data.Parts[i];
            var at = $"$.parts[{i}]";
            var bone = string.IsNullOrEmpty(p.Bone) ? -1 : bones.FindIndex(x => x.Name == p.Bone);
            if (bone < 0 && !string.IsNullOrEmpty(p.Bone))
            {
                throw new ContentException(display, at + ".bone", $"no bone is named '{p.Bone}'");
            }
            // Row-vector order: scale, rotate, then move. With scale 2 and position (1, 0, 0), the
            // point (1, 0, 0) lands at (3, 0, 0).
            var local = Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            var texture = RenderTextures.Intern(p.Texture);
            // Equal flags mean both or neither were given.
            if (!string.IsNullOrEmpty(p.Model) == !string.IsNullOrEmpty(p.Mesh))
            {
                throw new ContentException(display, at, "a part has either a \"mesh\" or a \"model\"");
            }
            if (!string.IsNullOrEmpty(p.Mesh))
            {
                if (!MeshLibrary.TryResolve(p.Mesh, out var mesh))
                {
                    throw new ContentException(display, at + ".mesh", $"unknown mesh '{p.Mesh}' (primitives: {string.Join(", ", MeshLibrary.PrimitiveNames)})");
                }
                parts.Add(new ModelPart(p.Name, bone, mesh, p.Color, texture, local, p.CastShadows));
                continue;
            }
            Model inner;
            try
            {
                inner = catalog.Load<Model>(p.Model!);
            }
            catch (ResourceNotFoundException e)
            {
                throw new ContentException(display, at + ".model", e.Message);
            }
            // A nested model is flattened in its rest pose onto this part's bone, tinted by this part's colour.
            for (var k = 0; k < inner.Parts.Count; k++)
            {
                var q = inner.Parts[k];
                var name = string.IsNullOrEmpty(p.Name) ? q.Name : p.Name + "/" + q.Name;
                // The inner rest matrix applies first, then this part's placement. This part's
                // texture wins if it has one, and a shadow needs both flags.
                parts.Add(new ModelPart(name, bone, q.Mesh, q.Color * p.Color, texture >= 0 ? texture : q.Texture, inner.RestPartMatrix(k) * local, q.CastShadows && p.CastShadows));
            }
        }
        return new Model(path, bones, parts);
    }

    internal sealed class ModelFile
    {
        public BoneFile[] Bones = [];
        public PartFile[] Parts = [];
    }

    internal sealed class BoneFile
    {
        public string Name = "";
        public string Parent = "";
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
    }

    internal sealed class PartFile
    {
        public string Name = "";
        public string Bone = "";
        public string? Mesh;
        public string? Model;
        public Color Color = Color.White;
        public string? Texture;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        /// <summary>
        /// The struct default of zero would collapse the part to a point.
        /// </summary>
        public Vector3 Scale = Vector3.One;
        public bool CastShadows = true;
    }
}
