/*
 * Passes clipboard text through raylib, turning null into empty text both ways.
 */
using RL = Raylib_cs.Raylib;

namespace Velmo.Engine.Raylib;

public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => RL.SetClipboardText(text ?? string.Empty);
}
