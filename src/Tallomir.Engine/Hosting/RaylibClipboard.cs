using Raylib_cs;

namespace Tallomir.Engine;

/// <summary>The system clipboard through the Raylib window (plain text).</summary>
public sealed class RaylibClipboard : Tallomir.Engine.Platform.IClipboardBackend
{
    /// <summary>The clipboard's text, or the empty text when it holds none.</summary>
    public string GetText()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (NullReferenceException) { return ""; }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
