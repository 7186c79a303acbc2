/*
 * Tests GameSharer by looking at what it hands to ShareSheet, which lists the shares made in
 * Shared. Text and ready images are shared within the call, whereas a screenshot waits for the end
 * of the frame, so those tests run a frame before they look. Pictures are checked by decoding the
 * PNG again. xUnit builds a new instance of the class for each test, so the constructor and
 * Dispose bracket every test with a clean sheet, sharer and folder.
 */
using System.Numerics;
using Convoy.Desktop.Tests;
using Convoy.Platform;

namespace Zandrel.Tests.Support;

public sealed class GameSharerTests : IDisposable
{
    /// <summary>
    /// The small 108 by 192 screen keeps screenshots cheap and fixes the size the PNG must have.
    /// Fields are initialised in order, so the size is set before the host is built.
    /// </summary>
    private readonly SupportScope _scope = new(108, 192);
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = Log.Capture();

    public GameSharerTests()
    {
        // Data goes into the scope's fresh folder, and several tests rely on the cache path below
        // it not existing yet.
        Application.DataPath = _scope.Folder;
        ShareSheet.Reset();
        GameSharer.ResetInstance();
    }

    /// <summary>
    /// Clean-up runs opposite to creation. The scope goes last because it deletes the folder with
    /// the shared files and restores the screen size the host was using.
    /// </summary>
    public void Dispose()
    {
        GameSharer.ResetInstance();
        ShareSheet.Reset();
        _log.Dispose();
        _host.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void Text_is_shared_with_its_subject_and_no_file()
    {
        GameSharer.Instance.ShareText("Convoy", "Come and play");

        var item = Assert.Single(ShareSheet.Shared);
        Assert.Equal((null, "Convoy", "Come and play"), (item.FilePath, item.Subject, item.Text));
        // A text share must not create even the cache folder, since there is no file to put in it.
        Assert.False(Directory.Exists(Application.TemporaryCachePath));
    }

    [Fact]
    public void A_screenshot_is_taken_at_the_end_of_the_frame_into_a_new_cache_folder_as_an_rgb_png_of_the_screens_size()
    {
        Assert.False(Directory.Exists(Application.TemporaryCachePath));
        var canvas = UI.CreateCanvas("Screen");
        var panel = UI.CreatePanel(canvas, "Green", UIColor.FromBytes(0, 200, 0));
        _host.Frame();

        GameSharer.Instance.ShareScreenShot("Shot", "My screen");
        // Right after the call nothing is shared yet; the picture can only be taken once the
        // coming frame has been drawn.
        Assert.Empty(ShareSheet.Shared);
        _host.Frame();

        var item = Assert.Single(ShareSheet.Shared);
        Assert.Equal(GameSharer.SharedImagePath, item.FilePath);
        Assert.Equal(Path.Combine(Application.TemporaryCachePath, "SharedImage.png"), item.FilePath);
        Assert.Equal(("Shot", "My screen"), (item.Subject, item.Text));
        var png = PngImage.Load(item.FilePath!);
        Assert.Equal((108, 192), (png.Width, png.Height));
        // Offset 25 of a PNG is the colour type in its header: 8 signature bytes, 8 for chunk
        // length and name, 8 for width and height and 1 for bit depth come before it. The value 2
        // means RGB without alpha, hence the decoded alpha of 255 below.
        Assert.Equal(2, File.ReadAllBytes(item.FilePath!)[25]);
        Assert.Equal(((byte)0, (byte)200, (byte)0, (byte)255), png[50, 100]);
        _ = panel;
    }

    [Fact]
    public void Two_screenshots_in_a_row_write_the_same_file_and_the_second_share_sees_the_second_screen()
    {
        var canvas = UI.CreateCanvas("Screen");
        var panel = UI.CreatePanel(canvas, "Colour", UIColor.FromBytes(200, 0, 0));
        _host.Frame();
        GameSharer.Instance.ShareScreenShot("One", "red");
        _host.Frame();

        // The first sheet is closed first, or it would be in the second picture.
        ShareSheet.Showing!.Choose("Copy");
        // This frame redraws the screen without the closed sheet before the panel changes colour.
        _host.Frame();
        panel.Color = UIColor.FromBytes(0, 0, 200);
        GameSharer.Instance.ShareScreenShot("Two", "blue");
        _host.Frame();

        Assert.Equal(2, ShareSheet.Shared.Count);
        Assert.Equal(ShareSheet.Shared[0].FilePath, ShareSheet.Shared[1].FilePath);
        // Both shares name the same path, so the file ends up holding only the blue picture. The
        // red one survives in the bytes recorded when the first sheet was opened.
        Assert.Equal(((byte)200, (byte)0, (byte)0, (byte)255), PngImage.Decode(ShareSheet.Shared[0].FileBytes!)[10, 10]);
        Assert.Equal(((byte)0, (byte)0, (byte)200, (byte)255), PngImage.Decode(ShareSheet.Shared[1].FileBytes!)[10, 10]);
        Assert.Equal(ShareSheet.Shared[1].FileBytes, File.ReadAllBytes(GameSharer.SharedImagePath));
    }

    [Fact]
    public void An_image_and_a_video_texture_are_shared_as_png_files()
    {
        var image = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        // Pixel (2, 1) is the last of the 3 by 2 image, so a mix-up of rows and columns would
        // show. Its alpha of 40 must survive, as a Texture2D is encoded in its own format.
        image.SetPixel(2, 1, 10, 20, 30, 40);
        GameSharer.Instance.ShareImageWithText("Pic", "an image", image);
        Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)40), PngImage.Decode(ShareSheet.Shared[0].FileBytes!)[2, 1]);

        // Any texture goes through an RGB24 wrapper of its graphics-side pixels.
        var video = new RenderTexture(4, 4);
        video.Pixels[0] = 123;
        // Byte 3 is the alpha of the first pixel. Set to 0 here, it still decodes as 255, because
        // RGB24 drops it.
        video.Pixels[3] = 0;
        var wrapped = GameSharer.Instance.ToTexture2D(video)!;
        Assert.Equal((4, 4, TextureFormat.RGB24, 1), (wrapped.Width, wrapped.Height, wrapped.Format, wrapped.MipmapCount));
        // The cast picks the overload that takes any Texture and converts it first.
        GameSharer.Instance.ShareImageWithText("Vid", "a video frame", (Texture)video);

        var bytes = ShareSheet.Shared[1].FileBytes!;
        Assert.Equal(2, bytes[25]);
        Assert.Equal(((byte)123, (byte)0, (byte)0, (byte)255), PngImage.Decode(bytes)[0, 0]);
    }

    [Fact]
    public void A_share_with_no_image_is_refused_with_a_log_line()
    {
        GameSharer.Instance.ShareImageWithText("Pic", "nothing", (Texture2D?)null);
        GameSharer.Instance.ShareImageWithText("Pic", "nothing", (Texture?)null);
        var gone = new Texture2D(2, 2);
        // A destroyed texture is still a non-null reference, so a plain null check wouldn't catch
        // it; it has to be refused like the two nulls above.
        gone.Destroy();
        GameSharer.Instance.ShareImageWithText("Pic", "destroyed", gone);

        Assert.Empty(ShareSheet.Shared);
        Assert.Equal(3, _log.Lines.Count(l => l == "There is no image to share; nothing was shared."));
        Assert.False(File.Exists(GameSharer.SharedImagePath));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_is_logged_and_nothing_is_shared()
    {
        // An ordinary file occupies the folder's path, so creating the folder fails on every
        // platform. The failure must end in a log line and stop the share, not throw to the
        // caller.
        File.WriteAllText(Application.TemporaryCachePath, "a file where the folder should be");

        GameSharer.Instance.ShareImageWithText("Pic", "blocked", new Texture2D(2, 2));

        Assert.Empty(ShareSheet.Shared);
        Assert.Contains(_log.Lines, l => l.StartsWith("The image to share could not be written to ", StringComparison.Ordinal));
    }
}
