using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The window system's clipboard, through the window library.</summary>
internal sealed unsafe class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        // Null when the clipboard holds no text.
        var text = Raylib_cs.Raylib.GetClipboardText();
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
