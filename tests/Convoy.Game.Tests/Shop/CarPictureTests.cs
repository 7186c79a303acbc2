/*
 * Checks rendered car pictures by reading their pixels instead of comparing them with stored
 * images. Small helpers fetch one pixel and count those close to a colour; the test applies them
 * to a normal picture, its locked variant and a second car.
 */
using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game.Tests.Shop;

public sealed class CarPictureTests
{
    /// <summary>
    /// Reads four values per pixel from rows stored one after another, scaled to 0..1. In a sprite
    /// 4 pixels wide, (1, 2) starts at ((2 * 4) + 1) * 4 = 36.
    /// </summary>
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

    /// <summary>
    /// Matches opaque pixels within 0.2 of the paint in RGB distance, which leaves room for some
    /// shading.
    /// </summary>
    static Func<Vector4, bool> Near(Color paint) =>
        c => c.W > 0.99f && (new Vector3(c.X, c.Y, c.Z) - new Vector3(paint.R, paint.G, paint.B)).Length() < 0.2f;

    [Fact]
    public void A_picture_shows_the_car_in_its_paint_over_the_sky_on_a_round_cornered_card_and_the_locked_look_only_its_silhouette()
    {
        var car = CarFactory.CreateCar(0);
        var paint = CarCatalog.Get(0).MainColor;
        var sky = Color.FromHex("#8FD3FF");

        var picture = CarPicture.Render(car, sky);
        var locked = CarPicture.RenderLocked(car);

        Assert.Equal(new Vector2(CarPicture.Size), picture.NativeSize);
        // The bounds are loose on purpose of shape and shading: the paint must cover between a
        // thirtieth and a half of the card.
        Assert.InRange(Count(picture, Near(paint)), CarPicture.Size * CarPicture.Size / 30, CarPicture.Size * CarPicture.Size / 2);
        Assert.Equal(0f, Pixel(picture, 0, 0).W);
        Assert.Equal(1f, Pixel(picture, CarPicture.Size / 2, CarPicture.Size / 2).W);
        Assert.True(Near(sky)(Pixel(picture, CarPicture.Size / 2, 3)));

        Assert.Equal(0, Count(locked, Near(paint)));
        Assert.Equal(0f, Pixel(locked, CarPicture.Size - 1, CarPicture.Size - 1).W);
        Assert.NotEqual(picture.Pixels, CarPicture.Render(CarFactory.CreateCar(1), sky).Pixels);
    }
}
