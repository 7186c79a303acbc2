/*
 * Checks the path from texture pixels to PNG bytes, and the flat drawing of the interface. Images
 * are filled by SetPixel, by ReadPixels through ScreenCapture.Reader or from a wrapped render
 * texture, encoded, and decoded again with PngImage to compare single pixels. ScreenCapture.Reader
 * and the Screen size are static, so the tests that set them put them back in a finally block.
 */
using System.Numerics;
using Convoy.Desktop.Tests;
using Convoy.Platform;

namespace Convoy.Platform.Tests.Rendering;

public class TextureTests
{
    [Theory]
    [InlineData(TextureFormat.RGB24, 2)]
    [InlineData(TextureFormat.RGBA32, 6)]
    public void An_image_encodes_as_a_png_of_its_size_format_and_pixels(TextureFormat format, byte colourType)
    {
        var image = new Texture2D(5, 3, format, false);
        image.SetPixel(0, 0, 255, 0, 0, 10);
        image.SetPixel(4, 2, 1, 2, 3, 200);

        var png = image.EncodeToPNG();
        var decoded = PngImage.Decode(png);

        // In a PNG, 8 signature bytes, 8 of chunk length and type, 8 of width and height and 1 of
        // bit depth come first, so byte 25 is the colour type: 2 is RGB, 6 is RGB with alpha.
        Assert.Equal(colourType, png[25]);
        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        // True for the format that stores no alpha; the decoder is then expected to report 255
        // whatever SetPixel was given.
        var alpha = format == TextureFormat.RGB24;
        Assert.Equal(((byte)255, (byte)0, (byte)0, alpha ? (byte)255 : (byte)10), decoded[0, 0]);
        Assert.Equal(((byte)1, (byte)2, (byte)3, alpha ? (byte)255 : (byte)200), decoded[4, 2]);
        // A pixel never set: a new image starts as zeros, so it is black, and transparent only
        // where alpha is stored.
        Assert.Equal(((byte)0, (byte)0, (byte)0, alpha ? (byte)255 : (byte)0), decoded[2, 1]);
        Assert.Equal(1, image.MipmapCount);
    }

    [Fact]
    public void Reading_a_transparent_screen_into_an_rgb24_image_keeps_no_alpha()
    {
        // A screen whose pixels are see-through: their colour is kept, their alpha is not.
        ScreenCapture.Reader = (x, y, w, h) =>
        {
            var pixels = new byte[w * h * 4];
            for (var i = 0; i < w * h; i++)
            {
                // Red holds the column and green the row, so a shifted or flipped read shows in
                // the decoded colour: pixel (7, 5) must come back as (7, 5, 77).
                pixels[(i * 4) + 0] = (byte)(x + (i % w));
                pixels[(i * 4) + 1] = (byte)(y + (i / w));
                pixels[(i * 4) + 2] = 77;
                pixels[(i * 4) + 3] = 0;
            }

            return pixels;
        };
        try
        {
            var image = new Texture2D(8, 6, TextureFormat.RGB24, false);
            image.ReadPixels(new Rect(0f, 0f, 8f, 6f), 0, 0);
            var png = image.EncodeToPNG();

            Assert.Equal(2, png[25]);
            var decoded = PngImage.Decode(png);
            Assert.Equal(((byte)7, (byte)5, (byte)77, (byte)255), decoded[7, 5]);
            Assert.Equal(((byte)3, (byte)0, (byte)77, (byte)255), decoded[3, 0]);
        }
        finally
        {
            ScreenCapture.Reader = null;
        }
    }

    [Fact]
    public void A_wrapper_of_a_graphics_side_texture_copies_nothing_and_encodes_its_current_pixels()
    {
        var video = new RenderTexture(4, 2);
        var wrapper = Texture2D.CreateExternalTexture(4, 2, TextureFormat.RGB24, false, false, video.GetNativeTexture());
        Assert.Same(video.Sprite, wrapper.GetNativeTexture());
        Assert.False(wrapper.IsReadable);

        // Written after the wrapper was made, so finding these values in the PNG shows that
        // encoding reads the live pixels and not an earlier copy.
        video.Pixels[0] = 9;
        video.Pixels[1] = 8;
        video.Pixels[2] = 7;
        video.Pixels[3] = 0;
        var decoded = PngImage.Decode(wrapper.EncodeToPNG());

        Assert.Equal(((byte)9, (byte)8, (byte)7, (byte)255), decoded[0, 0]);
        // The wrapper claims 8 by 8 over a 4 by 2 texture. Both calls are inside the lambda, so
        // the test does not fix which of them throws.
        Assert.Throws<InvalidOperationException>(() => Texture2D.CreateExternalTexture(8, 8, TextureFormat.RGB24, false, false, video.Sprite).EncodeToPNG());
    }

    [Fact]
    public void The_flat_capture_draws_the_interface_over_the_cameras_background()
    {
        var (w, h) = (Screen.Width, Screen.Height);
        // A tenth of the 1080 by 1920 canvas units used below, so the red image covers 54 by 96
        // pixels around the centre (54, 96).
        Screen.Width = 108;
        Screen.Height = 192;
        try
        {
            using var host = new HeadlessHost();
            new GameObject("Camera").AddComponent<Camera>().BackgroundColor = Color.FromBytes(10, 20, 30);
            var canvas = UI.CreateCanvas("Flat");
            UI.CreateImage(canvas, "Red", new Vector2(540f, 960f), default, UIColor.FromBytes(255, 0, 0));
            var half = UI.CreateImage(canvas, "HalfBlue", new Vector2(1080f, 200f), new Vector2(0f, -800f), new Vector4(0f, 0f, 1f, 0.5f));
            half.RaycastTarget = false;
            host.Frame();

            var pixels = ScreenCapture.DrawFlat(0, 0, 108, 192);

            Assert.Equal((10, 20, 30, 255), At(pixels, 108, 2, 2));
            Assert.Equal((255, 0, 0, 255), At(pixels, 108, 54, 96));
            // The blue strip is centred 80 pixels below the middle and covers rows 166 to 186.
            // Half blue over (10, 20, 30) gives 5, 10 and 142.5, cut to 142.
            Assert.Equal((5, 10, 142, 255), At(pixels, 108, 2, 185));
        }
        finally
        {
            Screen.Width = w;
            Screen.Height = h;
        }
    }

    [Fact]
    public void The_encoder_refuses_pixels_that_do_not_match_the_size()
    {
        // Two by two pixels of three bytes need 12, so 11 is one short. The next call has the
        // right length for two channels, 8 bytes, so only the channel count can be refused.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[11], 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(2, 2, new byte[8], 2));
    }

    /// <summary>
    /// Reads one pixel from tightly packed rows, top row first, four bytes to a pixel. The width
    /// must be that of the captured area, or the rows are misread.
    /// </summary>
    private static (int, int, int, int) At(byte[] pixels, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}
