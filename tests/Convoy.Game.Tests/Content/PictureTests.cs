/*
 * Checks the car pictures that ModelPictures renders into a byte array, four bytes a pixel in
 * rows, the fourth being alpha. Pixels are read straight from the array at ((y * w) + x) * 4. One
 * test looks at cover and paint, the other at an empty model and a refused size.
 */
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game.Tests.Content;

public class PictureTests
{
    [Fact]
    public void Car_picture_fills_the_middle_leaves_the_corners_clear_and_differs_between_cars()
    {
        const int w = 96;
        const int h = 72;
        var first = ModelPictures.RenderCar(0, w, h);
        Assert.Equal(w * h * 4, first.Length);
        foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1) })
        {
            // For the last corner, (95, 71), this reads byte 27647, the last of 96 * 72 * 4 =
            // 27648.
            Assert.Equal(0, first[(((y * w) + x) * 4) + 3]);
        }

        Assert.Equal(255, first[((((h / 2) * w) + (w / 2)) * 4) + 3]);
        var covered = Enumerable.Range(0, w * h).Count(i => first[(i * 4) + 3] > 0);
        // Between 1382 and 6566 of the 6912 pixels must be at least partly covered.
        Assert.InRange(covered, w * h / 5, w * h * 19 / 20);

        // The paint shows: a good share of the picture is close to the car's main colour.
        var paint = CarCatalog.Get(0).MainColor;
        // Only fully opaque pixels are compared with the paint, so half-clear edge pixels do not
        // count.
        var painted = Enumerable.Range(0, w * h).Count(i => first[(i * 4) + 3] == 255
            && ModelChecks.Distance(new Color(first[i * 4] / 255f, first[(i * 4) + 1] / 255f, first[(i * 4) + 2] / 255f), paint) < 0.2f);
        Assert.True(painted > covered / 10, $"only {painted} of {covered} pixels show the paint");

        Assert.NotEqual(first, ModelPictures.RenderCar(1, w, h));
    }

    [Fact]
    public void A_model_with_nothing_showing_gives_a_clear_picture_and_a_bad_size_is_refused()
    {
        var car = CarFactory.CreateCar(2);
        // Switching off the direct children also hides all that hangs below them.
        for (var i = 0; i < car.Transform.ChildCount; i++)
        {
            car.Transform.GetChild(i).GameObject.SetActive(false);
        }

        Assert.All(ModelPictures.Render(car, 16, 16), b => Assert.Equal(0, b));
        Assert.Throws<ArgumentOutOfRangeException>(() => ModelPictures.Render(car, 0, 16));
    }
}
