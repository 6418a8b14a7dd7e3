/*
 * Checks that a Text with a key looks its value up again after each StringTable switch, and that
 * setting a value by hand drops the key.
 */
namespace Velmora.Engine.Tests.UI;

public class StringTableTests
{
    [Fact]
    public void A_keyed_text_follows_every_switch_until_code_sets_its_value()
    {
        using var scene = new Scene();
        var text = scene.CreateObject("Label").AddComponent<Text>();
        text.Key = "play";
        // With no strings in use yet, the key itself is the value.
        Assert.Equal("play", text.Value);

        var strings = scene.GetSystem<StringTable>();
        Assert.Equal("play", text.Value);
        strings.Use("en", new Dictionary<string, string> { ["play"] = "PLAY", ["lap"] = "LAP {0} / {1}" });
        Assert.Equal("PLAY", text.Value);
        strings.Use("zh-Hans", new Dictionary<string, string> { ["play"] = "开始", ["lap"] = "第{0}圈，共{1}圈" });
        Assert.Equal("开始", text.Value);
        Assert.Equal("第2圈，共3圈", strings.Format("lap", 2, 3));

        text.Value = "42";
        Assert.Null(text.Key);
        strings.Use("en", new Dictionary<string, string> { ["play"] = "PLAY" });
        Assert.Equal("42", text.Value);

        text.Key = "missing";
        // Assigning an unknown key is accepted; the lookup fails only when Value is read.
        var error = Assert.Throws<KeyNotFoundException>(() => text.Value);
        Assert.Contains("'missing'", error.Message);
    }
}
