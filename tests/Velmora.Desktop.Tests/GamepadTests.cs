/*
 * Follows gamepad input from a raw state to the game in three stages. GamepadMapper.Holds says
 * which keys a state holds, GamepadFeed turns a series of states into key presses and releases on
 * a scene's input, and a full headless run plays a pad script and is judged by its trace file.
 */
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public sealed class GamepadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-pad-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0f, 0f, GamepadButtons.None, "")]
    [InlineData(-0.29f, 0f, GamepadButtons.None, "")]
    [InlineData(-0.31f, 0f, GamepadButtons.None, "Left")]
    [InlineData(0.9f, -1f, GamepadButtons.Up | GamepadButtons.Down, "Right")]
    [InlineData(0f, 0f, GamepadButtons.Left, "Left")]
    [InlineData(0.5f, 0f, GamepadButtons.Left, "Left Right")]
    [InlineData(0f, 0f, GamepadButtons.A, "Enter")]
    [InlineData(0f, 0f, GamepadButtons.B, "Escape")]
    [InlineData(0f, 0f, GamepadButtons.Start | GamepadButtons.B, "Escape")]
    public void A_pad_holds_the_keys_of_its_stick_d_pad_and_buttons(float x, float y, GamepadButtons buttons, string keys)
    {
        // The stick counts as left somewhere between 0.29 and 0.31 of its travel. Its vertical
        // axis and the D-pad's up and down hold none of the four keys, and stick and D-pad add up,
        // so opposite directions hold Left and Right together.
        var state = new GamepadState(x, y, buttons);
        Assert.Equal(keys, string.Join(' ', new[] { Key.Left, Key.Right, Key.Enter, Key.Escape }.Where(k => GamepadMapper.Holds(state, k))));
    }

    [Fact]
    public void Changes_press_and_release_each_key_once_however_many_controls_hold_it()
    {
        var feed = new GamepadFeed();
        var scene = new Scene();
        // In the second state Left gains a second holder and Start adds Escape. In the third the
        // stick lets go while the D-pad still holds Left, and B takes over Escape from Start, so
        // no key changes. The fourth releases both.
        var states = new[]
        {
            new GamepadState(-0.8f, 0f, GamepadButtons.None),
            new GamepadState(-1f, 0f, GamepadButtons.Left | GamepadButtons.Start),
            new GamepadState(0f, 0f, GamepadButtons.Left | GamepadButtons.B),
            new GamepadState(0f, 0f, GamepadButtons.None),
        };
        var seen = new List<string>();
        foreach (var s in states)
        {
            // The state is fed before the tick, and presses and releases are read after it,
            // because they show only the changes of that tick.
            feed.Feed(scene.Input, s);
            scene.Tick(1f / 60f);
            seen.Add(string.Join(' ', new[] { Key.Left, Key.Escape }.Where(scene.Input.GetKeyDown).Select(k => k + "+")
                .Concat(new[] { Key.Left, Key.Escape }.Where(scene.Input.GetKeyUp).Select(k => k + "-"))));
        }
        Assert.Equal(["Left+", "Escape+", "", "Left- Escape-"], seen);
    }

    [Fact]
    public void A_scripted_pad_starts_the_race_with_A_and_steers_with_the_stick_and_the_d_pad()
    {
        var script = Path.Combine(_dir, "pad.txt");
        // Each pad line gives a time, the stick's x and y and the buttons, with "-" for none, and
        // holds until the next one. At 3.5 s the stick's 0.1 is too small to steer, so only the
        // D-pad moves the player.
        File.WriteAllText(script, """
            0.5 pad 0 0 a
            0.6 pad 0 0 -
            2.0 pad -0.9 0.1 -
            3.0 pad 0 0 -
            3.5 pad 0.1 0 right
            4.5 pad 0 0 -
            5.0 quit
            """);
        var trace = Path.Combine(_dir, "t.jsonl");
        var run = ProgramRun.Run(
            ["--headless", "--fixed-dt", "--level", "1", "--seed", "3", "--script", script, "--trace", trace, "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, run.Err);

        var frames = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Frame n starts at (n - 1) / 60 s: A at 0.5 s reaches frame 31. A second of holding steers about 2 units.
        Assert.Equal("Home", frames[29].GetProperty("state").GetString());
        Assert.Equal("Playing", frames[30].GetProperty("state").GetString());
        // Seconds times 60 is the zero-based index of the frame starting at that time: 1.9 s gives
        // index 114, the 115th frame.
        float X(double seconds) => frames[(int)Math.Round(seconds * 60)].GetProperty("player").GetProperty("x").GetSingle();
        // Before the stick moves at 2.0 s the player must not drift, so the two positions agree to
        // within 0.01.
        Assert.Equal(X(1.9), X(0.7), 0.01f);
        Assert.True(X(3.2) < X(1.9) - 1.5f, $"the stick steers left: {X(1.9)} → {X(3.2)}");
        Assert.True(X(4.7) > X(3.2) + 1.5f, $"the D-pad steers right: {X(3.2)} → {X(4.7)}");
    }
}
