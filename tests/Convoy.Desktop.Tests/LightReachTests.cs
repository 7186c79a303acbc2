using System.Numerics;
using Convoy.Platform;

namespace Convoy.Desktop.Tests;

public class LightReachTests
{
    /// <summary>Two lights of range 10: at the origin and at x = 100; the box is 2 wide on every side.</summary>
    [Theory]
    [InlineData(0f, 0f, 0b01)]      // around the first light
    [InlineData(10.5f, 0f, 0b01)]   // its near side 9.5 away: inside the range
    [InlineData(11.5f, 0f, 0b00)]   // its near side 10.5 away: out of reach of both
    [InlineData(8f, 8f, 0b01)]      // nearest corner (7, 7): 9.9 away, although the centre is 11.3 away
    [InlineData(8.5f, 8.5f, 0b00)]  // nearest corner (7.5, 7.5): 10.6 away
    [InlineData(55f, 0f, 0b00)]     // between the two
    [InlineData(92f, 0f, 0b10)]     // beside the second only
    public void A_draw_gets_only_the_lights_whose_range_reaches_its_box(float x, float y, int expected)
    {
        var lighting = new FrameLighting { LocalCount = 2 };
        lighting.LocalPosRange[0] = new Vector4(0f, 0f, 0f, 10f);
        lighting.LocalPosRange[1] = new Vector4(100f, 0f, 0f, 10f);
        // A light past the frame's count is never handed on, wherever it stands.
        lighting.LocalPosRange[2] = new Vector4(x, y, 0f, 50f);

        Assert.Equal(expected, lighting.Reaching(new Bounds(new Vector3(x, y, 0f), Vector3.One)));
    }

    /// <summary>
    /// A spot at the origin pointing along +z, range 50, cone 70 degrees wide (35 either side of the axis); the
    /// box is 2 wide on every side. Beyond the cone the shader's fade is 0, so the spot is handed on only where
    /// its cone can meet the box.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, true)]     // on the axis
    [InlineData(0f, 0f, -20f, false)]   // behind the spot
    [InlineData(20f, 0f, 0f, false)]    // beside it, 90 degrees off the axis
    [InlineData(0f, 20f, 5f, false)]    // above, 76 degrees off
    [InlineData(14f, 0f, 20f, true)]    // centre 35 degrees off: on the cone's edge
    [InlineData(16f, 0f, 20f, true)]    // centre 38.7 degrees off, but the box's near side is inside the cone
    [InlineData(20f, 0f, 20f, false)]   // centre 45 degrees off: the whole box outside
    [InlineData(0f, 0f, 0f, true)]      // around the spot itself
    [InlineData(0f, 0f, 52f, false)]    // on the axis but past the range
    public void A_spot_reaches_only_boxes_its_cone_meets(float x, float y, float z, bool reaches)
    {
        var lighting = new FrameLighting { LocalCount = 1 };
        lighting.LocalPosRange[0] = new Vector4(0f, 0f, 0f, 50f);
        lighting.LocalDirType[0] = new Vector4(0f, 0f, 1f, 1f);
        var outer = 35f * MathF.PI / 180f;
        lighting.LocalCone[0] = new Vector2(MathF.Cos(outer), MathF.Cos(outer * 0.75f));

        Assert.Equal(reaches ? 1 : 0, lighting.Reaching(new Bounds(new Vector3(x, y, z), Vector3.One)));
    }
}
