/*
 * Stores which layers ignore each other as one 32-bit mask per layer in _ignored. Writes set or
 * clear both halves of a pair, so a lookup gives the same answer in either order.
 */
namespace Velmora.Engine;

// The layer-pair matrix: which layers ignore each other.
public sealed partial class PhysicsWorld
{
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            // Layers 3 and 5: _ignored[3] gains bit 5 (0x20) and _ignored[5] gains bit 3 (0x08).
            _ignored[layerA] |= 1u << layerB;
            _ignored[layerB] |= 1u << layerA;
        }
        else
        {
            _ignored[layerA] &= ~(1u << layerB);
            _ignored[layerB] &= ~(1u << layerA);
        }
    }

    public void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true) =>
        IgnoreLayerCollision(LayerIndex(layerA), LayerIndex(layerB), ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_ignored[layerA] & (1u << layerB)) != 0;
    }

    private static int LayerIndex(string name)
    {
        var layer = Layers.NameToLayer(name);
        return layer >= 0 ? layer : throw new ArgumentException($"unknown layer '{name}'", nameof(name));
    }

    private static void CheckLayer(int layer)
    {
        // The cast turns a negative layer into a huge number (-1 becomes 4294967295), so one
        // comparison checks both ends of the range.
        if ((uint)layer >= Layers.Max)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} is outside 0..{Layers.Max - 1}");
        }
    }

    private bool LayersInteract(Collider a, Collider b) => (_ignored[a.Owner!.Layer & 31] & (1u << (b.Owner!.Layer & 31))) == 0;
}
