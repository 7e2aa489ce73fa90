/*
 * Checks the data a renderer reads: the render world's mesh list, line points, camera projection,
 * shader globals and health bar state. No drawing takes place; each test builds its own scene,
 * changes components and reads the results. The camera and shader tests also use static members
 * that take no scene and act on the one the test has just created.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Rendering;

public class RenderDataTests
{
    [Fact]
    public void Render_lists_follow_enable_and_disable_through_swaps()
    {
        var scene = new Scene();
        var world = RenderWorld.Of(scene);
        var objs = new SceneObject[4];
        // Adding the component to an active object is enough to enter it in the list; no step is
        // needed.
        for (int i = 0; i < objs.Length; i++) { objs[i] = scene.CreateObject("m" + i); objs[i].AddComponent<MeshRenderer>(); }
        Assert.Equal(4, world.Meshes.Count);

        objs[0].SetActive(false);            // first slot: the last entry moves in
        // The renderers leave in three ways, by inactive object, disabled component and destroyed
        // object, and each must free its slot. The step afterwards lets the destruction go through
        // before the count.
        objs[2].GetComponent<MeshRenderer>()!.enabled = false;
        scene.Destroy(objs[3]);
        scene.Step(1f / 60f);

        Assert.Equal(1, world.Meshes.Count);
        Assert.Same(objs[1].GetComponent<MeshRenderer>(), world.Meshes[0]);

        objs[0].SetActive(true);
        objs[0].SetActive(true);              // no double entry
        objs[2].GetComponent<MeshRenderer>()!.enabled = true;
        Assert.Equal(3, world.Meshes.Count);
        // The count alone would pass if one renderer were listed twice and another lost; three
        // distinct entries rule that out.
        var seen = new HashSet<MeshRenderer>();
        for (int i = 0; i < world.Meshes.Count; i++) seen.Add(world.Meshes[i]);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Line_points_grow_keep_their_values_and_reject_bad_indices()
    {
        var scene = new Scene();
        var line = scene.CreateObject("rope").AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(1, 2, 3));
        line.SetPosition(1, new Vector3(4, 5, 6));
        line.positionCount = 5;
        Assert.Equal(new Vector3(4, 5, 6), line.GetPosition(1));
        // Points added by growing start at zero, while the old ones keep their values.
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        line.positionCount = 1;
        line.positionCount = 2;
        Assert.Equal(Vector3.Zero, line.GetPosition(1)); // a shrunk point does not come back

        // The count is 2 here, so valid indices are 0 and 1; a negative count is refused in the
        // same way.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.positionCount = -1);

        line.Transform.Position = new Vector3(10, 0, 0);
        line.useWorldSpace = false;
        line.SetPosition(0, new Vector3(1, 0, 0));
        // In local space the object's position is added: 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 0, 0), line.GetWorldPosition(0));
    }

    /// <summary>
    /// Orthographic size 10 is half the height, so 20 units fill 2000 pixels, 100 to the unit: x =
    /// 2.5 gives 500 + 250 = 750. In perspective, half the width at depth 10 is 10 · 0.5 · tan 30°
    /// ≈ 2.89 units, so x = 1 lands about 173 pixels right of centre. Screen y grows downward.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> ScreenCases => new()
    {
        // orthographic, world x, y, z → pixel x, y on a 1000 × 2000 display
        { true, 0f, 0f, 10f, 500f, 1000f },
        { true, 2.5f, 0f, 10f, 750f, 1000f },     // +x is right: not mirrored
        { true, 0f, 5f, 10f, 500f, 500f },        // +y is up on screen
        { false, 0f, 0f, 10f, 500f, 1000f },
        { false, 1f, 0f, 10f, 500f + 500f * (1f / 10f) / (0.5f * MathF.Tan(MathF.PI / 6f)), 1000f },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void Camera_projects_world_points_without_mirroring(bool ortho, float x, float y, float z, float px, float py)
    {
        var scene = new Scene(new SceneOptions { Platform = new Platform { Display = new FixedDisplay(1000, 2000) } });
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.orthographic = ortho; cam.orthographicSize = 10f; cam.fieldOfView = 60f;
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(px, p.X, 1f);
        Assert.Equal(py, p.Y, 1f);
        // The third value is the depth in front of the camera in world units, not a pixel.
        Assert.Equal(10f, p.Z, 3f);

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
        // The way back from pixel to world: an orthographic ray runs straight along z, so 10 units
        // reach the point's plane. A perspective ray is slanted, and dividing by dir.Z lengthens
        // it until its z is 10.
        var back = origin + dir * (ortho ? 10f : 10f / dir.Z);
        Assert.True((back - new Vector3(x, y, z)).Length() < 0.05f, $"ray missed: {back}");
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_lowest_depth_and_skips_texture_cameras()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a").AddComponent<Camera>(); a.depth = 2;
        var b = scene.CreateObject("b").AddComponent<Camera>(); b.depth = 1;
        // This camera has the lowest depth of the three, so it would win if rendering to a texture
        // did not rule it out.
        var fx = scene.CreateObject("fx").AddComponent<Camera>(); fx.depth = -5; fx.targetTexture = new RenderTexture();
        Assert.Same(b, Camera.Main);
        a.SceneObject.Tag = "MainCamera";
        // The tag outweighs depth: a has depth 2 against b's 1.
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        b.enabled = false;
        // With the tagged camera inactive and b disabled, the texture camera is the one left, and
        // it is not used as a fallback.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Shader_globals_are_per_scene_and_texture_zero_unbinds()
    {
        var s1 = new Scene();
        var tex = new RenderTexture();
        // The setters name no scene; the values are then found in s1, the scene just created.
        ShaderGlobals.SetGlobalFloat("_OrthographicCamSize", 8.9f);
        ShaderGlobals.SetGlobalTexture("_GlobalEffectRT", tex);
        ShaderGlobals.SetGlobalVector("_Position", new Vector4(1, 2, 3, 0));
        var g = ShaderGlobals.Of(s1);
        Assert.Equal(8.9f, g.GetFloat("_OrthographicCamSize"));
        Assert.True(g.TryGetTexture("_GlobalEffectRT", out int id) && id == tex.Id);
        Assert.Equal(new Vector4(1, 2, 3, 0), g.GetVector("_Position"));
        ShaderGlobals.SetGlobalTexture("_GlobalEffectRT", null);
        Assert.False(g.TryGetTexture("_GlobalEffectRT", out _));

        // A new scene starts without the values set before it, so a global does not leak from one
        // scene to the next.
        var s2 = new Scene();
        Assert.False(ShaderGlobals.Of(s2).TryGetFloat("_OrthographicCamSize", out _));
        Assert.NotEqual(tex.Id, new RenderTexture().Id);
    }

    [Fact]
    public void Health_bar_clamps_its_fill_and_hides_when_full_only_if_asked()
    {
        var scene = new Scene();
        var bar = scene.CreateObject("enemy").AddComponent<HealthBarVisual>();
        bar.fill = 1.7f;
        Assert.Equal(1f, bar.fill);
        Assert.True(bar.Visible);
        bar.hideWhenFull = true;
        Assert.False(bar.Visible);
        bar.fill = -3f;
        Assert.Equal(0f, bar.fill);
        // An empty bar is not full, so it shows again although hideWhenFull is still set.
        Assert.True(bar.Visible);
        Assert.Equal(bar.lowColor, bar.CurrentFillColor);
    }
}
