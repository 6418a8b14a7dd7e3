/*
 * Checks that OpenKeyboard passes typed text on only when it is confirmed, and only once the scene
 * has advanced. A held keyboard stands in for the platform's, so the test picks the moment of the
 * answer.
 */
using Velmora.Engine;

namespace Velmora.GameTests.Core;

public class KeyboardTests
{
    private sealed class Host : VLBehaviour;

    private sealed class HeldKeyboard : IOnScreenKeyboard
    {
        public Action<string?>? Pending;

        public void Request(string initialText, Action<string?> onDone) => Pending = onDone;
    }

    [Fact]
    public void Typed_text_arrives_on_a_later_frame_only_when_confirmed()
    {
        var platform = PlatformServices.Headless();
        var keyboard = new HeldKeyboard();
        platform.Keyboard = keyboard;
        using var scene = new Scene(new SceneOptions { Platform = platform });
        var host = scene.CreateObject<Host>("Host");
        var answers = new List<string>();

        host.OpenKeyboard(answers.Add, "Ace", characterLimit: 5);
        scene.Run(0.2f);
        Assert.Empty(answers);
        // The limit of five cuts "Speedster" to "Speed".
        keyboard.Pending!("Speedster");
        Assert.Empty(answers);
        scene.Run(0.1f);
        Assert.Equal(["Speed"], answers);

        host.OpenKeyboard(answers.Add, "Ace");
        // A null answer means nothing was confirmed, so the list keeps its single entry.
        keyboard.Pending!(null);
        scene.Run(0.5f);
        Assert.Equal(["Speed"], answers);
    }
}
