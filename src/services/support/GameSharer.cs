using System.Collections;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Hands text, an image or a screenshot of the current screen to the system's share sheet. Images go
/// to one file in the cache folder, overwritten by each share.
/// </summary>
public sealed class GameSharer : PersistentSingleton<GameSharer>
{
    public const string SharedImageName = "SharedImage.png";

    /// <summary>The temporary cache folder + "/SharedImage.png".</summary>
    public static string SharedImagePath => Path.Combine(Application.TemporaryCachePath, SharedImageName);

    public void ShareText(string subject, string text) =>
        new NativeShare().SetSubject(subject).SetText(text).Share();

    /// <summary>Encodes a readable image as PNG, writes it to <see cref="SharedImagePath"/> and shares it with the texts.</summary>
    public void ShareImageWithText(string subject, string text, Texture2D? textureShareImage)
    {
        if (textureShareImage == null || textureShareImage.IsDestroyed)
        {
            Log.Error("There is no image to share; nothing was shared.");
            return;
        }

        byte[] png;
        try
        {
            png = textureShareImage.EncodeToPNG();
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"The image to share could not be encoded ({ex.Message}); nothing was shared.");
            return;
        }

        if (WriteSharedImage(png))
        {
            new NativeShare().AddFile(SharedImagePath).SetSubject(subject).SetText(text).Share();
        }
    }

    /// <summary>Shares any texture: wrapped by <see cref="ToTexture2D"/>, then shared as an image.</summary>
    public void ShareImageWithText(string subject, string text, Texture? textureShareImage)
    {
        if (textureShareImage is Texture2D image)
        {
            ShareImageWithText(subject, text, image);
            return;
        }

        var wrapped = textureShareImage == null ? null : ToTexture2D(textureShareImage);
        ShareImageWithText(subject, text, wrapped);
    }

    /// <summary>
    /// An RGB24 image of the texture's size without mipmaps over the texture's graphics-side pixels; no
    /// pixels are copied. Null (logged) for a texture that has no graphics-side form.
    /// </summary>
    public Texture2D? ToTexture2D(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var native = texture.GetNativeTexture();
        if (native == null)
        {
            Log.Error("The texture has no graphics-side pixels to wrap.");
            return null;
        }

        return Texture2D.CreateExternalTexture(texture.Width, texture.Height, TextureFormat.RGB24, false, false, native);
    }

    public void ShareScreenShot(string subject, string text) => StartCoroutine(ScreenCaptureAndShare(subject, text));

    /// <summary>At the end of the frame: the screen as an RGB24 PNG in the cache folder, then shared with the texts.</summary>
    public IEnumerator ScreenCaptureAndShare(string subject, string text)
    {
        yield return WaitForEndOfFrame.Instance;

        var width = Screen.Width;
        var height = Screen.Height;
        if (width <= 0 || height <= 0)
        {
            Log.Error($"The screen is {width}×{height}: there is no screenshot to share.");
            yield break;
        }

        var image = new Texture2D(width, height, TextureFormat.RGB24, false);
        image.ReadPixels(new Rect(0f, 0f, width, height), 0, 0);
        image.Apply();
        var png = image.EncodeToPNG();
        var written = WriteSharedImage(png);
        image.Destroy();
        if (written)
        {
            new NativeShare().AddFile(SharedImagePath).SetSubject(subject).SetText(text).Share();
        }
    }

    // The cache folder is not guaranteed to exist before the first share.
    private static bool WriteSharedImage(byte[] png)
    {
        var path = SharedImagePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The image to share could not be written to {path} ({ex.Message}); nothing was shared.");
            return false;
        }
    }
}
