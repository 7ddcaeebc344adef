using Velumbra.Engine.UI.Input;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib;

/// <summary>The desktop clipboard through the window (UTF-8 both ways). Main thread only, window open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => GetClipboardText_() ?? "";

    public void SetText(string text) => SetClipboardText(text ?? "");
}
