using System.Collections;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;

namespace Kiv.Common;

/// <summary>Anything that shows a picture that can be replaced (a raw image of the user interface).</summary>
public interface IRawImage
{
    /// <summary>The picture shown; none until one is set.</summary>
    Sprite? texture { get; set; }
}

public static class UIUtils
{
    private const string FileScheme = "file:///";

    /// <summary>
    /// Loads a picture from a local file and puts it on <paramref name="uiImage"/>. The image keeps
    /// its picture when the load fails; <paramref name="finCallback"/> is called either way.
    /// </summary>
    /// <returns>The loading routine; it belongs to the image when the image is a component.</returns>
    public static Routine SetTexture(IRawImage uiImage, string textureLocalUrl, Callback? finCallback)
    {
        var owner = uiImage as Component;
        return EngineContext.Current.Routines.Start(OnSetTexture(uiImage, textureLocalUrl ?? "", finCallback), owner);
    }

    private static IEnumerator OnSetTexture(IRawImage uiImage, string textureLocalUrl, Callback? finCallback)
    {
        bool isUrl = textureLocalUrl.Contains(FileScheme);
        string url = isUrl ? textureLocalUrl : FileScheme + textureLocalUrl;
        string path = isUrl ? LocalPathOf(textureLocalUrl) : textureLocalUrl;

        // The load completes on a later frame, as a platform download would.
        yield return null;

        Sprite? texture = null;
        string error;
        var images = EngineContext.CurrentOrNull?.Images;
        if (images == null)
        {
            error = "no image loader";
        }
        else
        {
            try
            {
                texture = images.LoadFile(path);
                error = texture == null ? "cannot load " + path : "";
            }
            catch (Exception e)
            {
                error = e.Message;
            }
        }

        Log.Info("OnSetTexture www.error: " + error + ", localUrl: " + url);
        if (error.Length == 0 && texture != null && uiImage != null) uiImage.texture = texture;
        finCallback?.Invoke();
    }

    /// <summary>The file path of a "file:///…" address (also on Windows, where a drive letter follows).</summary>
    private static string LocalPathOf(string url)
    {
        int at = url.IndexOf(FileScheme, StringComparison.Ordinal);
        var rest = "/" + url.Substring(at + FileScheme.Length).TrimStart('/');
        if (rest.Length >= 3 && char.IsLetter(rest[1]) && rest[2] == ':') rest = rest.Substring(1);
        return rest;
    }

    /// <summary>The colour of an HTML colour text ("#51C5C1"); black, with a warning, when it is not one.</summary>
    public static Color ColorWithHtmlStr(string colorStr)
    {
        if (Color.TryParseHtml(colorStr, out var color)) return color;
        Log.Warning("Parse html color str : " + colorStr + " error!");
        return Color.Black;
    }
}
