/*
 * Builds a small object tree by hand, copies it with SceneObjectCopy.Instantiate and compares copy
 * with source. References into the copied tree must lead to the copy's own parts, while references
 * out of it stay shared. The first test covers this with a purpose-made behaviour, the second with
 * a UI button and its stretched rectangle.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.World;

public class SceneObjectCopyTests
{
    /// <summary>
    /// Holds one member for each case the copier must tell apart: an object inside the tree, a node
    /// outside it, a list of components and a plain value.
    /// </summary>
    private sealed class Links : Behaviour
    {
        public SceneObject? inside;
        public SceneNode? outside;
        public List<Component> parts = [];
        public float speed;
        /// <summary>
        /// Shows when Awake ran on the copy: -1 means not at all, 0 means before speed was filled
        /// in, 7 means after.
        /// </summary>
        public int awakeSpeed = -1;

        protected override void Awake() => awakeSpeed = (int)speed;
    }

    [Fact]
    public void A_copy_points_its_references_at_its_own_tree_and_shares_the_rest()
    {
        using var scene = new Scene();
        var world = scene.CreateObject("World");
        var outside = scene.CreateObject("Elsewhere").Node;
        var original = scene.CreateObject("Runner", world);
        original.Layer = Layers.NameToLayer("AI");
        original.Node.LocalScale = new Vector3(2, 2, 2);
        var hand = scene.CreateObject("Hand", original);
        // Switched off before copying, to show that an inactive child is copied too and stays
        // inactive.
        hand.SetActive(false);
        var renderer = hand.AddComponent<MeshRenderer>();
        renderer.Mesh = "Box";
        renderer.Color = new Color(1, 0, 0);
        var links = original.AddComponent<Links>();
        (links.inside, links.outside, links.parts, links.speed) = (hand, outside, [renderer], 7f);

        var copy = SceneObjectCopy.Instantiate(original, new Vector3(5, 0, 1), VMath.Euler(0, 90, 0), world);
        var copied = copy.GetComponent<Links>()!;
        var copiedHand = copy.Find("Hand")!;
        Assert.Equal(("Runner", original.Layer, new Vector3(2, 2, 2)), (copy.Name, copy.Layer, copy.Node.LocalScale));
        Assert.Equal(new Vector3(5, 0, 1), copy.Node.Position);
        Assert.Same(copiedHand, copied.inside);
        Assert.Same(outside, copied.outside);
        // The list itself must be new, or adding a part to the copy would add it to the source as
        // well.
        Assert.NotSame(links.parts, copied.parts);
        Assert.Same(copiedHand.GetComponent<MeshRenderer>(), Assert.Single(copied.parts));
        Assert.False(copiedHand.ActiveSelf);
        Assert.Equal(("Box", new Color(1, 0, 0)), (copiedHand.GetComponent<MeshRenderer>()!.Mesh, copiedHand.GetComponent<MeshRenderer>()!.Color));
        // The copy's creation step sees its members already set.
        Assert.Equal(7, copied.awakeSpeed);
    }

    [Fact]
    public void A_copied_ui_element_keeps_its_stretched_anchors_and_its_button_tints_its_own_card()
    {
        using var scene = new Scene();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var cell = scene.CreateObject("Cell", canvas);
        var card = cell.AddComponent<RectNode>();
        card.AnchorMin = new Vector2(0, 0);
        card.AnchorMax = new Vector2(1, 1);
        card.SizeDelta = new Vector2(-28, -28);
        var image = cell.AddComponent<Image>();
        cell.AddComponent<Button>().TargetGraphic = image;

        var copy = SceneObjectCopy.Instantiate(cell, Vector3.Zero, Quaternion.Identity, canvas);
        var rect = copy.GetComponent<RectNode>()!;
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 1)), (rect.AnchorMin, rect.AnchorMax));
        // Anchors at 0 and 1 stretch the card over the whole canvas, and a size delta of -28 takes
        // 14 off each edge. The corner therefore sits at (14, 14) and each side is 28 shorter than
        // the reference size.
        Assert.Equal(new UIRect(14, 14, Canvas.ReferenceWidth - 28, Canvas.ReferenceHeight - 28), rect.GetCanvasRect());
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<Button>()!.TargetGraphic);
    }
}
