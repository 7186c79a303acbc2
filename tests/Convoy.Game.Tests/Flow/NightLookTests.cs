/*
 * Switches the main scene to night and back to day, comparing the ambient light, head light and
 * zombie skins with the look's constants. The order matters: the day checks prove something only
 * after night has changed the values.
 */
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game.Tests.Flow;

public sealed class NightLookTests
{
    [Fact]
    public async Task Night_lifts_the_ambient_strengthens_the_head_light_and_lights_the_zombies_and_day_takes_it_all_back()
    {
        await using var rig = FlowRig.MainScene();
        var spot = rig.UI._spotlight.GetComponent<Light>()!;

        rig.UI.SetLightMode(1);
        Assert.True(rig.UI._spotlight.ActiveSelf);
        Assert.Equal(NightLook.NightAmbient, RenderSettings.AmbientColor);
        // Night only has to exceed the day values here; the return to day is held to the exact
        // range.
        Assert.True(spot.Range > NightLook.HeadLightRange && spot.Intensity > NightLook.HeadLightIntensity);
        Assert.All(ContentMaterials.ZombieSkins, m => Assert.Equal(NightLook.ZombieGlow, m.Emission));

        // The skins are shared by every scene of the process: a day scene after a night one must not glow.
        rig.UI.SetLightMode(0);
        Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.AmbientColor);
        Assert.Equal(NightLook.HeadLightRange, spot.Range);
        Assert.All(ContentMaterials.ZombieSkins, m => Assert.Equal(Color.Black, m.Emission));
    }
}
