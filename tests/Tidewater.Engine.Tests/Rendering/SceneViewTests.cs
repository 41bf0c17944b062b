/*
 * Checks what decides how a scene is seen: which camera draws and where it projects points, how
 * materials store named values, how render settings are found, and how hex colours parse. Tests
 * that depend on lookup add live components to a test runtime and then switch them off, because
 * the finders skip what is inactive or disabled. The remaining tests work on plain objects without
 * a runtime.
 */
using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void The_highest_priority_active_enabled_camera_draws()
    {
        var runtime = TestRuntime.Create();
        Assert.Null(Camera.FindActive(runtime));
        var main = runtime.AddLive("Main", new Camera { Priority = 0 });
        var inside = runtime.AddLive("Inside", new Camera { Priority = 5 });
        var side = runtime.AddLive("Side", new Camera { Priority = 5 });
        // Inside and Side tie at priority 5, and the one added first wins.
        Assert.Same(inside, Camera.FindActive(runtime));

        // Both ways of switching off count: here the object is deactivated, and below only the
        // component is disabled.
        inside.GameObject.SetActive(false);
        Assert.Same(side, Camera.FindActive(runtime));
        side.Enabled = false;
        Assert.Same(main, Camera.FindActive(runtime));
    }

    [Theory]
    [InlineData(3f, 0f, 10f, true)]
    [InlineData(-3f, 0f, 10f, false)]
    public void Plus_x_lands_on_the_right_of_the_picture_looking_along_plus_z(float x, float y, float z, bool right)
    {
        var runtime = TestRuntime.Create();
        var camera = runtime.AddLive("Camera", new Camera { FieldOfView = 60f });
        var p = camera.WorldToViewportPoint(new Vector3(x, y, z), 16f / 9f);
        // Viewport X is 0.5 at the centre of the picture and grows to the right, while Z is the
        // distance in front of the camera, 10 here.
        Assert.Equal(right, p.X > 0.5f);
        Assert.Equal(10f, p.Z, 4);

        // Turned to look along +x, a point ahead and to the camera's right (−z) is on the right.
        camera.Transform.Rotation = Angles.FromEuler(0f, 90f, 0f);
        Assert.True(camera.WorldToViewportPoint(new Vector3(10f, 0f, -3f), 16f / 9f).X > 0.5f);
    }

    [Fact]
    public void Clip_planes_and_field_of_view_stay_usable()
    {
        var camera = new Camera { FieldOfView = 500f, NearClip = -1f };
        // Set after NearClip has been raised to 0.01, so a far plane of 0 has to be pushed out
        // beyond the near one.
        camera.FarClip = 0f;
        Assert.Equal(179f, camera.FieldOfView);
        Assert.Equal(0.01f, camera.NearClip);
        Assert.True(camera.FarClip > camera.NearClip);
    }
}

public class MaterialAndSettingsTests
{
    [Fact]
    public void Named_properties_read_back_and_clones_are_independent()
    {
        var paint = new Material("Paint", Color.Red);
        Assert.Equal(Color.Red, paint.GetColor(Material.ColorProperty));
        // A colour that was never set reads as black instead of throwing.
        Assert.Equal(Color.Black, paint.GetColor("_Unknown"));
        int version = paint.Version;
        paint.SetFloat("_Wear", 0.25f);
        Assert.True(paint.Version > version);

        // The clone takes over the values, _Wear among them, but has its own storage and Id, so
        // recolouring it leaves the source red.
        var copy = paint.Clone();
        copy.Color = Color.Blue;
        Assert.Equal(Color.Red, paint.Color);
        Assert.Equal(0.25f, copy.GetFloat("_Wear"));
        Assert.NotEqual(paint.Id, copy.Id);
    }

    [Fact]
    public void The_sky_colour_is_the_sky_materials_tint_and_the_scene_settings_are_found()
    {
        var runtime = TestRuntime.Create();
        Assert.Null(RenderSettings.Find(runtime));
        var settings = runtime.AddLive("Environment", new RenderSettings());
        settings.SkyMaterial.SetColor(Material.TintProperty, new Color(0.9f, 0.4f, 0.2f));
        Assert.Equal(new Color(0.9f, 0.4f, 0.2f), settings.SkyTint);
        Assert.Same(settings, RenderSettings.Find(runtime));
        settings.Enabled = false;
        Assert.Null(RenderSettings.Find(runtime));
    }

    /// <summary>
    /// Two hex digits make one channel, divided by 255: 80 is 128 / 255 = 0.50196 and CC is 204 /
    /// 255 = 0.8. The # may be left out, and a missing alpha pair means 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("336699CC", 0.2f, 0.4f, 0.6f, 0.8f)]
    public void Colours_parse_from_hex(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    /// <summary>
    /// Five digits do not split into whole channels, and GG has the right length but is not hex.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Bad_hex_colours_are_refused(string hex) =>
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
}
