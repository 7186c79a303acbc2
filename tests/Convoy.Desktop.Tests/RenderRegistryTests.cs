/*
 * Checks which renderers, lights and cameras count as active, and how a camera maps between world
 * and screen. Each test first creates its own HeadlessHost, then builds objects in that world and
 * reads the result from the engine's RenderRegistry, from Camera.Main or from the camera itself.
 * Joining and leaving follow from enabling, activating and destroying objects; no test registers
 * anything by hand. The projection tests set the static Screen size first, because their expected
 * pixels depend on it.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Desktop.Tests;

public class RenderRegistryTests
{
    [Fact]
    public void Renderers_join_when_enabled_and_leave_when_disabled_deactivated_or_destroyed()
    {
        using var host = new HeadlessHost();
        var registry = host.Engine.GetSystem<RenderRegistry>();
        var a = Primitives.CreateObject(PrimitiveType.Cube, new Material(Color.Red), "A");
        var b = Primitives.CreateObject(PrimitiveType.Sphere, new Material(Color.Blue), "B");
        var c = Primitives.CreateObject(PrimitiveType.Cone, new Material(Color.Green), "C");
        Assert.Equal(3, registry.Renderers.Count);

        b.Enabled = false;
        // Sorted by name so that the check covers membership only, not the order in which the
        // registry keeps its entries.
        Assert.Equal(new[] { a, c }, registry.Renderers.OrderBy(r => r.Name));

        a.GameObject.SetActive(false);
        Assert.Equal(new[] { c }, registry.Renderers);

        // Removing from the middle must keep the others findable when they leave later.
        b.Enabled = true;
        // Only c was left, then b and a rejoined in that order, so b sits in the middle if the
        // registry appends.
        a.GameObject.SetActive(true);
        GameObject.Destroy(b.GameObject);
        // A frame passes before the check, so the test does not need destruction to take effect at
        // once.
        host.Frame();
        Assert.Equal(new[] { a, c }, registry.Renderers.OrderBy(r => r.Name));
        // If the removal of b had left a stale position behind, one of these two would fail to
        // leave and the list would not end up empty.
        a.Enabled = false;
        c.Enabled = false;
        Assert.Empty(registry.Renderers);
    }

    [Fact]
    public void A_child_renderer_follows_its_parent_out_of_the_world()
    {
        using var host = new HeadlessHost();
        var registry = host.Engine.GetSystem<RenderRegistry>();
        var parent = new GameObject("Parent");
        Primitives.CreateObject(PrimitiveType.Cube, new Material(), "Child", parent.Transform);
        Assert.Single(registry.Renderers);
        // Only the parent is switched off; the child must leave although its own state was not
        // touched.
        parent.SetActive(false);
        Assert.Empty(registry.Renderers);
    }

    [Fact]
    public void Instantiated_copies_draw_and_share_the_template_mesh_and_material()
    {
        using var host = new HeadlessHost();
        var registry = host.Engine.GetSystem<RenderRegistry>();
        var template = GameObject.CreateTemplate("Crate");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cube;
        renderer.Material = new Material(Color.Yellow);
        // The template's renderer has a mesh and a material, yet it must stay out of the registry;
        // only instantiated copies are drawn.
        Assert.Empty(registry.Renderers);

        var copy = GameObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var other = GameObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Equal(2, registry.Renderers.Count);
        // Same compares references: the copies point to the template's mesh and material instead
        // of holding duplicates.
        Assert.Same(renderer.Mesh, copy.Mesh);
        Assert.Same(renderer.Material, copy.Material);

        // An own material changes one copy only.
        copy.GetMaterialInstance().Color = Color.Red;
        Assert.Equal(Color.Red, copy.Material!.Color);
        Assert.Equal(Color.Yellow, other.Material!.Color);
        // A second call must return the material made by the first. A fresh one on each call would
        // drop earlier changes such as the red colour.
        Assert.Same(copy.Material, copy.GetMaterialInstance());
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_depth_and_ignores_disabled_ones()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var low = new GameObject("Low").AddComponent<Camera>();
        var high = new GameObject("High").AddComponent<Camera>();
        high.Depth = 5f;
        // Low keeps its default depth, so the camera with the higher depth wins while neither has
        // the tag.
        Assert.Same(high, Camera.Main);

        var tagged = new GameObject("Tagged") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // A depth far below High's 5 shows that the tag is compared before the depth.
        tagged.Depth = -1f;
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        // The fallback goes by depth again. Disabling the component and deactivating its object
        // must both take a camera out of the choice.
        Assert.Same(high, Camera.Main);
        high.GameObject.SetActive(false);
        Assert.Same(low, Camera.Main);
    }

    [Fact]
    public void The_sun_is_the_brightest_directional_light()
    {
        using var host = new HeadlessHost();
        var registry = host.Engine.GetSystem<RenderRegistry>();
        var dim = new GameObject("Dim").AddComponent<Light>();
        dim.Intensity = 0.3f;
        var bright = new GameObject("Bright").AddComponent<Light>();
        bright.Intensity = 1.2f;
        var spot = new GameObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        // The strongest light of the three, so a choice by intensity alone would wrongly make it
        // the sun.
        spot.Intensity = 5f;
        Assert.Same(bright, registry.Sun);
        // The spot light is still registered; it is only passed over when the sun is chosen.
        Assert.Equal(3, registry.Lights.Count);
        bright.Enabled = false;
        Assert.Same(dim, registry.Sun);
    }

    [Fact]
    public void Camera_puts_plus_x_on_the_right_and_plus_y_at_the_top_of_the_screen()
    {
        using var host = new HeadlessHost();
        Screen.Width = 540;
        Screen.Height = 960;
        var camera = new GameObject("Cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);

        var center = camera.WorldToScreenPoint(Vector3.Zero);
        // The camera looks straight at the origin, so the point lands in the middle: 540 / 2 = 270
        // and 960 / 2 = 480. Z is the distance ahead of the camera, 0 - (-10) = 10. The last
        // argument is the number of decimal places compared.
        Assert.Equal(270f, center.X, 3);
        Assert.Equal(480f, center.Y, 3);
        Assert.Equal(10f, center.Z, 3);

        var right = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
        var up = camera.WorldToScreenPoint(new Vector3(0f, 1f, 0f));
        Assert.True(right.X > center.X);
        // Screen y grows downwards, so a higher point in the world has the smaller y.
        Assert.True(up.Y < center.Y);

        // A camera turned to look along +x has +z on its left.
        camera.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        camera.Transform.Position = new Vector3(-10f, 0f, 0f);
        // The camera now stands 10 units before the origin on the x axis, so 270 is still the
        // middle column and a smaller x means left.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 0f, 1f)).X < 270f);
    }

    [Fact]
    public void A_screen_ray_goes_back_through_the_point_it_came_from()
    {
        using var host = new HeadlessHost();
        Screen.Width = 540;
        Screen.Height = 960;
        var camera = new GameObject("Cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1f, 6f, -8f);
        // The camera is off centre and tilted, so a sign error or swapped axis is not hidden by
        // symmetry.
        camera.Transform.LookAt(new Vector3(0f, 0f, 10f));
        var world = new Vector3(2.5f, 1f, 7f);
        var screen = camera.WorldToScreenPoint(world);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The ray gets only x and y, so the depth is lost and the test can only ask whether the
        // point lies on the ray. The dot product gives the distance along it, which requires a
        // direction of unit length.
        var along = Vector3.Dot(world - origin, direction);
        Assert.True(Vector3.Distance(origin + (direction * along), world) < 1e-3f);
    }
}
