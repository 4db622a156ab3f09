using System.Text;
using BrickVolley.Engine.Services;
using Rl = Raylib_cs.Raylib;

namespace BrickVolley.Engine.Hosting;

/// <summary>
/// The desktop's clipboard through the window library (X11 selections, the Windows and macOS
/// clipboards). Only what the game could use is read: a clipboard holding megabytes of pasted text
/// gives its first <see cref="MaxBytes"/> bytes, and whoever reads it judges them.
/// </summary>
public sealed class RaylibClipboard : IClipboard
{
    public const int MaxBytes = 64 * 1024;

    public unsafe string GetText()
    {
        sbyte* text = Rl.GetClipboardText();
        if (text == null) return "";
        int length = 0;
        while (length <= MaxBytes && text[length] != 0) length++;
        return Encoding.UTF8.GetString((byte*)text, length);
    }

    public void SetText(string text) => Rl.SetClipboardText(text ?? "");
}
