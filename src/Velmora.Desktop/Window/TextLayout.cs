namespace Velmora.Desktop.Window;

/// <summary>One line of laid-out text: a run of the codepoint buffer and its width.</summary>
public readonly record struct TextLine(int Start, int Count, float Width);

/// <summary>
/// Line breaking for labels: breaks at spaces, between Chinese (and other wide) characters, at '\n', and
/// inside a word only when the word alone is wider than the line. A closing mark ("，", "。", "！", "）"…)
/// never starts a line: it stays with the character before it. Works on codepoints with their advances
/// already measured, so it is independent of the font backend.
/// </summary>
public static class TextLayout
{
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Punctuation that closes what comes before it, so a line may not start with it.</summary>
    public static bool IsClosing(int cp) => cp is '，' or '。' or '！' or '？' or '：' or '；' or '、' or '）' or '」' or '』' or '】' or '》' or '〉' or '”' or '’' or '…' or '!' or '?' or ',' or '.' or ':' or ';' or ')' or '%';

    /// <summary>Fills <paramref name="lines"/>; spaces at the end of a broken line do not count towards its width.</summary>
    public static void Wrap(ReadOnlySpan<int> cps, ReadOnlySpan<float> advances, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        var width = 0f;
        var lastBreak = -1; // index after which the line may end
        var widthAtBreak = 0f;
        for (var i = 0; i < cps.Length; i++)
        {
            var cp = cps[i];
            if (cp == '\n')
            {
                lines.Add(new TextLine(start, i - start, TrimmedWidth(cps, advances, start, i)));
                start = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            var a = advances[i];
            if (wrap && width + a > maxWidth && i > start && cp != ' ')
            {
                if (lastBreak >= start)
                {
                    lines.Add(new TextLine(start, lastBreak + 1 - start, TrimmedWidth(cps, advances, start, lastBreak + 1)));
                    start = lastBreak + 1;
                    width -= widthAtBreak;
                }
                else
                {
                    lines.Add(new TextLine(start, i - start, width));
                    start = i;
                    width = 0f;
                }
                while (start < i && cps[start] == ' ')
                {
                    width -= advances[start];
                    start++;
                }
                lastBreak = -1;
            }
            width += a;
            var next = i + 1 < cps.Length ? cps[i + 1] : -1;
            if (cp == ' ' || ((IsWide(cp) || IsWide(next)) && !IsClosing(next)))
            {
                lastBreak = i;
                widthAtBreak = width;
            }
        }
        lines.Add(new TextLine(start, cps.Length - start, TrimmedWidth(cps, advances, start, cps.Length)));
    }

    private static float TrimmedWidth(ReadOnlySpan<int> cps, ReadOnlySpan<float> advances, int start, int end)
    {
        while (end > start && cps[end - 1] == ' ')
        {
            end--;
        }
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += advances[i];
        }
        return w;
    }
}
