/*
 * Writes text with accents, inverted marks, a dash and a euro sign to the shared window's
 * clipboard and reads it back through the same object.
 */
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Backend;

[Collection(SharedWindow.Collection)]
public sealed class ClipboardTests(SharedWindow shared)
{
    [WindowFact]
    public void Spanish_text_goes_through_the_desktop_clipboard_unchanged()
    {
        shared.Run(window =>
        {
            window.Clipboard.SetText("Contraseña ñandú ¿sí? — 12 €");

            Assert.Equal("Contraseña ñandú ¿sí? — 12 €", window.Clipboard.GetText());
        });
    }
}
