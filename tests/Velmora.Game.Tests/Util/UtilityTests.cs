/*
 * Pins down the small helpers the game shares: image copies, child objects, JSON arrays, text
 * formats, shuffles, eases, panel insets and mesh subdivision. The tests are independent of each
 * other and mostly call a helper directly with fixed input. Those for child objects, insets and
 * the mesh smoother build a bare Scene instead of booting the game, and only the smoother needs a
 * tick before its result can be read.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Util;

public class UtilityTests
{
    [Fact]
    public void Sprites_and_textures_duplicate_into_new_copies_and_a_colour_is_replaced_only_where_it_matches_exactly()
    {
        var sprite = new Sprite("Skins/Pictures/Skin0", "Skin0.png", 64, 32);
        var spriteCopy = sprite.Duplicate();
        Assert.NotSame(sprite, spriteCopy);
        Assert.Equal((sprite.File, 64, 32), (spriteCopy.File, spriteCopy.Width, spriteCopy.Height));

        var red = new Color(1f, 0f, 0f);
        var texture = new PixelTexture(2, 2);
        texture.SetPixel(0, 0, red);
        // The same red at half alpha: alpha counts in the match, so this pixel must survive the
        // replacement.
        texture.SetPixel(1, 1, red with { A = 0.5f });
        var copy = texture.DuplicateReadable();
        Assert.NotSame(texture.Pixels, copy.Pixels);
        Assert.Equal(texture.Pixels, copy.Pixels);

        var blue = texture.ReplaceColor(red, Color.Blue);
        // Pixels run row by row, so index 0 is (0, 0) and index 3 is (1, 1). The two pixels never
        // set stay at default.
        Assert.Equal([Color.Blue, default, default, red with { A = 0.5f }], blue.Pixels);
        Assert.Equal(red, texture.GetPixel(0, 0));
    }

    [Fact]
    public void Child_objects_keep_the_world_origin_and_take_the_type_name_when_unnamed()
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        // The parent is moved and turned so that a child merely left at local zero would end up at
        // (5, 2, -3) and fail.
        parent.Node.Position = new Vector3(5, 2, -3);
        parent.Node.Rotation = VMath.Euler(0, 90, 0);

        var trash = parent.AddChildObject("Trash");
        Assert.Same(parent.Node, trash.Node.Parent);
        Assert.True(Vector3.Distance(Vector3.Zero, trash.Node.Position) < 1e-5f);

        var source = parent.AddChildObject<AudioSource>();
        Assert.Equal("AudioSource", source.Object.Name);
        Assert.Equal("Named", parent.AddChildObject<AudioSource>("Named").Object.Name);
        // A null name counts as no name and falls back to the type name.
        Assert.Equal("AudioSource", parent.AddChildObject<AudioSource>(null).Object.Name);
    }

    [Fact]
    public void Json_arrays_round_trip_through_the_wrapper()
    {
        Assert.Equal("[]", JsonUtilityArray.ToJson(Array.Empty<int>()));
        Assert.Empty(JsonUtilityArray.FromJson<int>("[]"));
        Assert.Equal("[1,2,3]", JsonUtilityArray.ToJson(new[] { 1, 2, 3 }));
        Assert.Equal(["a", "b"], JsonUtilityArray.FromJson<string>("[\"a\",\"b\"]"));
    }

    /// <summary>
    /// Fractions are cut, not rounded: 125.9 s is 2 minutes and 5.9 s, read as 02:05. Minutes do
    /// not roll over into hours, so 3600 s reads as 60:00.
    /// </summary>
    [Theory]
    [InlineData(125.9f, "02:05")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(3600f, "60:00")]
    public void Times_read_as_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, seconds.ToStringTime());

    /// <summary>
    /// The last digit picks the suffix unless the last two digits are 11 to 13: 21 gives 21st, but
    /// 112 ends in 12 and gives 112th.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(112, "112th")]
    public void A_place_reads_as_its_ordinal_with_the_teens_in_th(int n, string text) => Assert.Equal(text, n.ToStringWithSuffix());

    /// <summary>
    /// Digits are cut, not rounded, so 12,900 gives 12K and not 13K. One decimal shows for 1.2K and
    /// 3.4M but none for 12K, and a negative count shortens by its size and keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1250, "1.2K")]
    [InlineData(12_900, "12K")]
    [InlineData(3_400_000, "3.4M")]
    [InlineData(-1500, "-1.5K")]
    public void Counts_of_a_thousand_or_more_shorten_to_K_and_M(int n, string text) => Assert.Equal(text, n.ToDisplay());

    [Fact]
    public void Strings_space_capitalise_and_camel_case()
    {
        Assert.Equal("Motor Bike", CarKind.MotorBike.EnumToString());
        Assert.Equal("Speed Bonus Left", "SpeedBonusLeft".AddSpacesToSentence());
        Assert.Equal("Velmora", "velmora".ToCapitalize());
        Assert.Equal("speedBonusLeft", "speed bonus left".ToCamelCase());
        Assert.Equal(new Color(1, 0, 0), "#FF0000".ToColor());
    }

    /// <summary>
    /// Gives EnumToString a member name of two words to split.
    /// </summary>
    private enum CarKind
    {
        MotorBike,
    }

    [Fact]
    public void Shuffles_keep_every_element_and_remove_at_copies()
    {
        var original = Enumerable.Range(0, 20).ToArray();
        var copy = original.Random();
        // Must come before RandomSelf, which shuffles this very array. Random leaves its source in
        // order and shuffles a copy. The results are sorted before comparing, so the checks hold
        // for whatever order chance gives.
        Assert.Equal(Enumerable.Range(0, 20), original);
        Assert.Equal(original, copy.Order());
        var same = original.RandomSelf();
        Assert.Same(original, same);
        Assert.Equal(Enumerable.Range(0, 20), same.Order());
        Assert.Equal([0, 2], new[] { 0, 1, 2 }.RemoveAt(1));
    }

    [Fact]
    public void Eases_start_at_zero_end_at_one_and_meet_at_the_middle()
    {
        Func<float, float>[] eases =
        [
            UtilsEase.InQuad, UtilsEase.OutQuad, UtilsEase.InOutQuad, UtilsEase.InCubic, UtilsEase.OutCubic, UtilsEase.InOutCubic,
            UtilsEase.InQuart, UtilsEase.OutQuart, UtilsEase.InOutQuart, UtilsEase.InQuint, UtilsEase.OutQuint, UtilsEase.InOutQuint,
        ];
        foreach (var ease in eases)
        {
            // The 5 is a number of decimal places, which absorbs float rounding at the ends of the
            // curves.
            Assert.Equal(0f, ease(0f), 5);
            Assert.Equal(1f, ease(1f), 5);
        }
        Assert.Equal(0.5f, UtilsEase.InOutQuad(0.5f), 5);
        Assert.Equal(0.5f, UtilsEase.InOutCubic(0.5f), 5);
        Assert.Equal(0.5f, UtilsEase.InOutQuart(0.5f), 5);
        Assert.Equal(0.5f, UtilsEase.InOutQuint(0.5f), 5);
        // 0.5 squared is 0.25; the next line expects 1 - (1 - 0.5)³ = 0.875.
        Assert.Equal(0.25f, UtilsEase.InQuad(0.5f), 5);
        Assert.Equal(0.875f, UtilsEase.OutCubic(0.5f), 5);
    }

    [Fact]
    public void Edge_insets_move_one_edge_and_keep_the_other()
    {
        var rect = new Scene().CreateObject<RectNode>("Panel");
        // Anchors stretched over the parent and a zero size delta make both offsets start at zero,
        // so each inset shows up alone.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.SetLeft(10);
        rect.SetRight(20);
        rect.SetTop(30);
        rect.SetBottom(40);
        // Left and bottom go into the lower corner's offset as they are. Right and top are negated
        // in the upper corner's offset, because an inset there points back towards the panel's
        // centre.
        Assert.Equal(new Vector2(10, 40), rect.GetOffsetMin());
        Assert.Equal(new Vector2(-20, -30), rect.GetOffsetMax());
    }

    /// <summary>
    /// Splitting each edge into n parts turns one triangle into n² triangles, so the factors 4, 9,
    /// 36 and 256 stand for 2, 3, 6 and 16 parts. Levels are given by index, and a second pass
    /// multiplies again: 4 × 4 = 16.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 4)]
    [InlineData(2, 1, 9)]
    [InlineData(4, 1, 36)]
    [InlineData(8, 1, 256)]
    [InlineData(1, 2, 16)]
    public void The_smoother_splits_every_triangle_by_its_level(int levelIndex, int times, int factor)
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("Smooth");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = "Plane";
        // Fetched before the tick, because the renderer may point to another mesh once the
        // smoother has run.
        var before = MeshLibrary.Get(renderer.MeshId);
        var smoother = obj.AddComponent<MeshSmoother>();
        // The settings must be in place before the first tick, which is when the mesh is
        // subdivided.
        smoother.subdivisionLevel = levelIndex;
        smoother.timesToSubdivide = times;
        scene.Tick(TestGame.Frame);

        var after = MeshLibrary.Get(renderer.MeshId);
        Assert.Equal(before.TriangleCount * factor, after.TriangleCount);
        Assert.Equal(after.VertexCount, smoother.vertices.Length);
        // New points lie on the old triangles, so the outline must not grow or shrink.
        Assert.Equal(before.BoundsMin, after.BoundsMin);
        Assert.Equal(before.BoundsMax, after.BoundsMax);
    }

    [Fact]
    public void Smoothing_shares_the_points_of_common_edges()
    {
        // A quad of two triangles split in halves: a 3×3 grid of shared points, not two separate triangle fans.
        var quad = new MeshData("SmoothTestQuad", [0, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1], [0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0], [0, 0, 1, 0, 1, 1, 0, 1], [0, 2, 1, 0, 3, 2]);
        // 4 corners and one midpoint on each of the 5 edges, the diagonal counted once, make 9.
        // Two separate triangles would have 6 points each, 12 in all.
        Assert.Equal(9, MeshSmoother.Subdivide(quad, 2, "q2").VertexCount);
        // Thirds: 4 corners, 2 points on each of the 5 edges, and one centre per triangle.
        Assert.Equal(16, MeshSmoother.Subdivide(quad, 3, "q3").VertexCount);
        // A level of 5 is taken up to 6: thirds, then halves.
        Assert.Equal(2 * 36, MeshSmoother.Subdivide(quad, 5, "q5").TriangleCount);
        // One part per edge leaves nothing to split, so the very same mesh comes back and no copy
        // is made.
        Assert.Same(quad, MeshSmoother.Subdivide(quad, 1, "q1"));
    }
}
