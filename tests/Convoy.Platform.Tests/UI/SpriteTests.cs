namespace Convoy.Platform.Tests.UserInterface;

public class SpriteTests
{
    [Fact]
    public async Task A_deferred_sprite_draws_its_pixels_once_at_the_first_read_even_when_asked_from_many_threads()
    {
        var draws = 0;
        var sprite = Sprite.Deferred("Card", 2, 3, () =>
        {
            Interlocked.Increment(ref draws);
            Thread.Sleep(20);
            return new byte[2 * 3 * 4];
        });

        Assert.Equal(SpriteKind.Pixels, sprite.Kind);
        Assert.Equal(new System.Numerics.Vector2(2, 3), sprite.NativeSize);
        Assert.False(sprite.PixelsReady);
        Assert.Equal(0, draws);

        var reads = Enumerable.Range(0, 8).Select(_ => Task.Run(() => sprite.Pixels)).ToArray();
        var results = await Task.WhenAll(reads);

        Assert.Equal(1, draws);
        Assert.All(results, r => Assert.Equal(24, r!.Length));
        Assert.True(sprite.PixelsReady);
    }

    [Fact]
    public void A_deferred_sprite_refuses_pixels_of_the_wrong_size_and_prefetch_draws_ahead()
    {
        var wrong = Sprite.Deferred("Wrong", 4, 4, () => new byte[10]);
        Assert.Throws<InvalidOperationException>(() => wrong.Pixels);
        Assert.Throws<ArgumentException>(() => Sprite.Deferred("Empty", 0, 4, () => []));

        using var drawn = new ManualResetEventSlim();
        var ahead = Sprite.Deferred("Ahead", 1, 1, () =>
        {
            drawn.Set();
            return [1, 2, 3, 4];
        });
        ahead.Prefetch();
        Assert.True(drawn.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal([1, 2, 3, 4], ahead.Pixels);
    }
}
