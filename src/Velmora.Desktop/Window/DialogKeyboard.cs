using System.Text;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Window;

/// <summary>The desktop's on-screen keyboard: a small dialog the player types into; Enter confirms, Esc cancels.</summary>
internal sealed class DialogKeyboard : IOnScreenKeyboard
{
    private readonly StringBuilder _text = new();
    private Action<string?>? _done;

    public bool IsOpen => _done is not null;

    public string Text { get; private set; } = "";

    public void Request(string initialText, Action<string?> onDone)
    {
        // A second request replaces the first, which ends as cancelled.
        _done?.Invoke(null);
        _text.Clear().Append(initialText);
        Text = initialText;
        _done = onDone;
    }

    /// <summary>Takes this frame's typing; called instead of feeding keys to the game while open.</summary>
    public void Poll()
    {
        var changed = false;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            _text.Append(char.ConvertFromUtf32(c));
            changed = true;
        }
        if ((Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && _text.Length > 0)
        {
            var remove = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
            _text.Length -= remove;
            changed = true;
        }
        if (changed)
        {
            Text = _text.ToString();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            Finish(Text);
        }
        else if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            Finish(null);
        }
    }

    private void Finish(string? result)
    {
        var done = _done;
        _done = null;
        done?.Invoke(result);
    }
}
