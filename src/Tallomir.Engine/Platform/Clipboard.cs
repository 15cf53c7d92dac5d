namespace Tallomir.Engine.Platform;

/// <summary>Where clipboard text really goes; the window host plugs in the desktop's clipboard.</summary>
public interface IClipboardBackend
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    /// <summary>Puts text on the clipboard.</summary>
    void SetText(string text);
}

/// <summary>A clipboard kept in memory, for the headless host and until a window provides the real one.</summary>
public sealed class InMemoryClipboard : IClipboardBackend
{
    private string text = string.Empty;

    /// <inheritdoc/>
    public string GetText() => text;

    /// <inheritdoc/>
    public void SetText(string value) => text = value ?? string.Empty;
}

/// <summary>The clipboard, class-wide: copy and paste of text.</summary>
public static class Clipboard
{
    private static IClipboardBackend backend = new InMemoryClipboard();

    /// <summary>The clipboard in use; an in-memory one until the host sets another.</summary>
    public static IClipboardBackend Backend
    {
        get => backend;
        set => backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clipboard's text.</summary>
    public static string Text
    {
        get => backend.GetText() ?? string.Empty;
        set => backend.SetText(value ?? string.Empty);
    }
}
