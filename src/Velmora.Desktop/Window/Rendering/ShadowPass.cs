using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>
/// Soft contact shadows under small objects. The lit shader darkens the ground under each blob as it shades
/// the world; this pass picks the blobs: objects that cast shadows and are small (at most 6 units across and
/// not flat), the eight nearest the camera. Each blob is (centre x, bottom y, centre z, radius).
/// </summary>
internal sealed class ShadowPass
{
    private const int MaxBlobs = 8;

    private readonly Dictionary<int, (Vector3 Min, Vector3 Max)> _objectBounds = [];
    private readonly Vector4[] _blobs = new Vector4[MaxBlobs];
    private readonly float[] _blobDistance = new float[MaxBlobs];

    /// <summary>The blobs of the list's items for a camera at <paramref name="cameraPosition"/>, nearest first.</summary>
    public ReadOnlySpan<Vector4> Find(RenderList list, Vector3 cameraPosition)
    {
        _objectBounds.Clear();
        foreach (ref readonly var it in list.Items)
        {
            if (!it.CastShadows || it.Color.A < 1f)
            {
                continue;
            }
            var mesh = MeshLibrary.Get(it.Mesh);
            var centre = Vector3.Transform(mesh.BoundsCenter, it.World);
            var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
            var w = it.World;
            var extent = new Vector3(
                MathF.Abs(w.M11) * half.X + MathF.Abs(w.M21) * half.Y + MathF.Abs(w.M31) * half.Z,
                MathF.Abs(w.M12) * half.X + MathF.Abs(w.M22) * half.Y + MathF.Abs(w.M32) * half.Z,
                MathF.Abs(w.M13) * half.X + MathF.Abs(w.M23) * half.Y + MathF.Abs(w.M33) * half.Z);
            var min = centre - extent;
            var max = centre + extent;
            if (_objectBounds.TryGetValue(it.ObjectId, out var b))
            {
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            _objectBounds[it.ObjectId] = (min, max);
        }
        var count = 0;
        foreach (var (_, (min, max)) in _objectBounds)
        {
            var size = max - min;
            if (size.X > 6f || size.Z > 6f || size.Y < 0.2f)
            {
                continue;
            }
            var centre = (min + max) * 0.5f;
            var distance = Vector3.DistanceSquared(centre, cameraPosition);
            var slot = count < MaxBlobs ? count++ : MaxBlobs;
            while (slot > 0 && _blobDistance[slot - 1] > distance)
            {
                if (slot < MaxBlobs)
                {
                    _blobDistance[slot] = _blobDistance[slot - 1];
                    _blobs[slot] = _blobs[slot - 1];
                }
                slot--;
            }
            if (slot < MaxBlobs)
            {
                _blobDistance[slot] = distance;
                _blobs[slot] = new Vector4(centre.X, min.Y, centre.Z, MathF.Max(size.X, size.Z) * 0.62f + 0.1f);
            }
        }
        return _blobs.AsSpan(0, count);
    }
}
