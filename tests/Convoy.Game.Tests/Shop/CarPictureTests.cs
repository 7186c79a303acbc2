using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Tests.Shop;

public sealed class CarPictureTests
{
    static Vector4 Pixel(Sprite sprite, int x, int y)
    {
        var i = ((y * sprite.PixelWidth) + x) * 4;
        var p = sprite.Pixels!;
        return new Vector4(p[i], p[i + 1], p[i + 2], p[i + 3]) / 255f;
    }

    static int Count(Sprite sprite, Func<Vector4, bool> match)
    {
        var n = 0;
        for (var y = 0; y < sprite.PixelHeight; y++)
        {
            for (var x = 0; x < sprite.PixelWidth; x++)
            {
                n += match(Pixel(sprite, x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    static bool Red(Vector4 c) => c.W > 0.99f && c.X > 0.45f && c.Y < 0.15f && c.Z < 0.15f;

    [Fact]
    public void A_picture_shows_the_model_in_its_paint_over_the_sky_on_a_rounded_card_and_the_locked_look_only_its_silhouette()
    {
        var car = ShopCars.Templates[0];
        Assert.Equal(new Color(1f, 0f, 0f), ShopCars.Paint(0));

        var picture = CarPicture.Render(car, Color.FromHex("#8FD3FF"));
        var locked = CarPicture.RenderLocked(car);

        Assert.Equal(CarPicture.Size, picture.PixelWidth);
        Assert.Equal(new Vector2(CarPicture.Size), picture.NativeSize);
        Assert.True(Red(Pixel(picture, CarPicture.Size / 2, (int)(CarPicture.Size * 0.6f))));
        var reds = Count(picture, Red);
        Assert.InRange(reds, CarPicture.Size * CarPicture.Size / 20, CarPicture.Size * CarPicture.Size / 2);

        // Corners cut round; the sky at the top edge.
        Assert.Equal(0f, Pixel(picture, 0, 0).W);
        var sky = Pixel(picture, CarPicture.Size / 2, 2);
        Assert.True(sky.Z > sky.X && sky.W > 0.99f, $"sky {sky}");

        Assert.Equal(0, Count(locked, Red));
        Assert.Equal(0f, Pixel(locked, CarPicture.Size - 1, CarPicture.Size - 1).W);
    }
}
