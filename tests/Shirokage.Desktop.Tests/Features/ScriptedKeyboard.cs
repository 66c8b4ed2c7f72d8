using System.Globalization;
using Shirokage.Engine.Input;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>
/// Types text through the window's own input source: the source reads the window as usual, then, from the
/// given frame on, one scripted character a frame is added as typed, as raylib reports key presses.
/// </summary>
internal sealed class ScriptedKeyboard(IInputSource window, long firstFrame, string text) : IInputSource
{
    private readonly string[] characters = [.. EnumerateCharacters(text)];
    private long reads;

    public void Read(InputFrame frame)
    {
        window.Read(frame);
        reads++;
        var index = reads - firstFrame;
        if (index >= 0 && index < characters.Length)
        {
            frame.TextEvents.Add(TextInputEvent.Typed(characters[index]));
        }
    }

    private static IEnumerable<string> EnumerateCharacters(string text)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            yield return e.GetTextElement();
        }
    }
}
