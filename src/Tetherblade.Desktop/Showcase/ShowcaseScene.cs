/*
 * Assembles a demonstration scene in code from fixed positions, sizes and colours. Build opens the
 * scene's assembly, lays out the world, then the interface, and closes the assembly again. Props
 * and figures are root objects from Obj that receive coloured primitives as children from Part;
 * the enemy builders start from Figure, which adds a health bar and its animation. Movement comes
 * from the attached components ShowcaseSwing, ShowcaseHealth and ShowcaseBursts, as this class
 * only sets them up and keeps no state but its palette. Interface elements go through Widget,
 * which pins them to a point of their parent.
 */
using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Showcase;

/// <summary>
/// A scene that shows every kind of render data the front end draws: a stage with walls and a gate, the
/// player swinging round an anchor on its rope, one figure of each enemy silhouette with health bars,
/// particle bursts, and the interface widgets. Built in code so it needs nothing from content.
/// </summary>
public static class ShowcaseScene
{
    private static readonly Rgba Sky = new(52, 70, 118);
    private static readonly Rgba Ground = new(126, 196, 150);
    private static readonly Rgba Tile = new(150, 212, 168);
    private static readonly Rgba Wall = new(92, 107, 138);
    /// <summary>
    /// Shared by the heads of the player, Melee, Archer, Mage and Shield, so a change here
    /// recolours all five; the boss head has a colour of its own.
    /// </summary>
    private static readonly Rgba Skin = new(255, 214, 170);

    public static void Build(Scene scene)
    {
        // The finally below closes the assembly even when a builder throws. The exception still
        // reaches the caller, and objects made up to then are not removed here.
        scene.BeginAssembly();
        try
        {
            BuildWorld(scene);
            BuildInterface(scene);
        }
        finally { scene.EndAssembly(); }
    }

    /// <summary>
    /// Makes an object whose pos is a world position without a parent and an offset from the parent
    /// with one. A yaw of zero leaves the rotation as it was created.
    /// </summary>
    private static SceneObject Obj(Scene s, string name, Vector3 pos, SceneObject? parent = null, float yaw = 0f)
    {
        var o = s.CreateObject(name, parent);
        if (parent == null) o.Transform.Position = pos; else o.Transform.LocalPosition = pos;
        if (yaw != 0f) o.Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
        return o;
    }

    /// <summary>
    /// Adds one primitive as a child object, so offset is measured in the owner's space and turns
    /// with its yaw. Size and rotation go to the renderer, not to the child's transform. The name
    /// joins owner and shape, as in Gate_Cylinder, so two parts of the same shape under one owner
    /// share a name.
    /// </summary>
    private static MeshRenderer Part(SceneObject o, PrimitiveShape shape, Rgba color, Vector3 size, Vector3 offset, bool shadow = false, Vector3 rotation = default, float emissive = 0f)
    {
        var child = o.Scene.CreateObject(o.Name + "_" + shape, o);
        child.Transform.LocalPosition = offset;
        var m = child.AddComponent<MeshRenderer>();
        m.shape = shape; m.color = color; m.size = size; m.castShadow = shadow; m.rotation = rotation; m.emissive = emissive;
        return m;
    }

    private static void BuildWorld(Scene s)
    {
        var camObj = Obj(s, "Main Camera", new Vector3(0f, 16f, -8.5f));
        camObj.Tag = "MainCamera";
        // Pitched 55 degrees down from height 16, the centre of the view meets the ground 16 / tan
        // 55°, about 11.2, further on, near z = 2.7, just short of the anchor at z = 3.5.
        camObj.Transform.Rotation = MathUtil.FromEuler(55f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        // The orthographic size is half the picture's height, so 17.8 world units fit from top to
        // bottom.
        cam.orthographic = true; cam.orthographicSize = 8.9f; cam.backgroundColor = Sky; cam.farClipPlane = 200f;

        var sun = Obj(s, "Sun", Vector3.Zero);
        sun.Transform.Rotation = MathUtil.FromEuler(52f, -35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.intensity = 0.95f; light.ambientIntensity = 0.5f;

        // the stage: a raised field, tiles, low walls and the gate to the next stage
        var field = Obj(s, "Field", new Vector3(0f, -0.25f, 9f));
        // A slab 0.5 thick centred at y = -0.25 puts its top at y = 0, the ground level the other
        // props and the figures are placed on. It covers x from -6 to 6 and z from -8 to 26.
        Part(field, PrimitiveShape.Cube, Ground, new Vector3(12f, 0.5f, 34f), Vector3.Zero);
        // Fills a 3 by 8 grid like a chessboard: even rows get the two outer tiles, odd rows the
        // middle one, 12 in all. Tiles of 3.6 on a pitch of 4 leave gaps of 0.4. Their centre at
        // 0.27 above the field's centre is world y = 0.02, so they rest on the field and rise 0.04
        // above it.
        for (int z = 0; z < 8; z++)
            for (int x = 0; x < 3; x++)
                if ((x + z) % 2 == 0)
                    Part(field, PrimitiveShape.Cube, Tile, new Vector3(3.6f, 0.04f, 3.6f), new Vector3(-4f + x * 4f, 0.27f, -14f + z * 4f));
        // Runs for -1 and 1 only. A wall 0.8 wide centred at 6.4 has its inner face at 6, flush
        // with the edge of the field; changing the width of either means moving the walls.
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = Obj(s, side < 0 ? "WallLeft" : "WallRight", new Vector3(side * 6.4f, 0.45f, 9f));
            Part(wall, PrimitiveShape.Cube, Wall, new Vector3(0.8f, 0.9f, 34f), Vector3.Zero);
            // Six lighter blocks stand along the wall at world z = -6 to 24 in steps of 6. Their
            // underside is at 0.875, slightly below the wall's top at 0.9, so no gap shows between
            // them.
            for (int i = 0; i < 6; i++)
                Part(wall, PrimitiveShape.Cube, Rgba.Lerp(Wall, Rgba.White, 0.2f), new Vector3(1f, 0.35f, 1f), new Vector3(0f, 0.6f, -15f + i * 6f));
        }
        var gate = Obj(s, "Gate", new Vector3(0f, 0f, 15f));
        Part(gate, PrimitiveShape.Cylinder, new Rgba(240, 200, 110), new Vector3(0.7f, 2.6f, 0.7f), new Vector3(-2.2f, 1.3f, 0f), shadow: true);
        Part(gate, PrimitiveShape.Cylinder, new Rgba(240, 200, 110), new Vector3(0.7f, 2.6f, 0.7f), new Vector3(2.2f, 1.3f, 0f), shadow: true);
        // The beam spans y = 2.5 to 3, sinking 0.1 into posts that end at 2.6, and its half-width
        // of 2.7 reaches just past their outer edges at 2.55.
        Part(gate, PrimitiveShape.Cube, new Rgba(214, 120, 80), new Vector3(5.4f, 0.5f, 0.6f), new Vector3(0f, 2.75f, 0f));
        // The width of 3.7 is the clear space between the posts: each inner edge lies at 2.2 -
        // 0.35 = 1.85 from the middle.
        Part(gate, PrimitiveShape.Plane, new Rgba(120, 220, 255), new Vector3(3.7f, 1f, 0.6f), new Vector3(0f, 0.03f, 0f), emissive: 0.6f);

        // the anchor and the player swinging round it
        var anchor = Obj(s, "Anchor", new Vector3(0f, 0f, 3.5f));
        Part(anchor, PrimitiveShape.Cylinder, new Rgba(245, 240, 222), new Vector3(0.45f, 1.4f, 0.45f), new Vector3(0f, 0.7f, 0f), shadow: true);
        Part(anchor, PrimitiveShape.Torus, new Rgba(255, 200, 60), new Vector3(1.3f, 1.3f, 1.3f), new Vector3(0f, 1.45f, 0f), emissive: 0.2f);
        Part(anchor, PrimitiveShape.Cube, new Rgba(200, 196, 180), new Vector3(1.1f, 0.2f, 1.1f), new Vector3(0f, 0.1f, 0f));

        // The player's origin is at mid-body, 0.9 above the ground, so its part offsets count from
        // there; the enemy figures have their origin at the feet.
        var player = Obj(s, "Player", new Vector3(3f, 0.9f, 3.5f));
        Part(player, PrimitiveShape.Capsule, new Rgba(60, 160, 245), new Vector3(0.8f, 1.3f, 0.8f), Vector3.Zero, shadow: true);
        Part(player, PrimitiveShape.Sphere, Skin, new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 0.95f, 0f));
        Part(player, PrimitiveShape.Cube, new Rgba(30, 60, 120), new Vector3(0.62f, 0.18f, 0.3f), new Vector3(0f, 1.02f, 0.2f));
        Part(player, PrimitiveShape.Cube, new Rgba(255, 214, 90), new Vector3(0.16f, 0.16f, 1.6f), new Vector3(0.7f, 0.2f, 0.75f), emissive: 0.25f);
        var rope = player.AddComponent<LineRenderer>();
        rope.width = 0.17f; rope.color = new Rgba(250, 236, 200);
        var swing = player.AddComponent<ShowcaseSwing>();
        // The swing component is handed both references here: the anchor's transform and the line
        // renderer that sits on the player itself.
        swing.anchor = anchor.Transform; swing.rope = rope;

        Melee(s, new Vector3(-3.5f, 0f, 8f));
        Archer(s, new Vector3(3.6f, 0f, 9.5f));
        Mage(s, new Vector3(-1f, 0f, 11f));
        Shield(s, new Vector3(1.6f, 0f, -0.8f));
        Turret(s, new Vector3(-4f, 0f, 1f));
        Critter(s, new Vector3(4.2f, 0f, -1.8f));
        Critter(s, new Vector3(3.2f, 0f, -2.8f));
        Boss(s, new Vector3(0.5f, 0f, 19f));

        // ShowcaseBursts activates any inactive child it comes to, so only objects meant to be
        // fired again belong under this one. The first three effects repeat the ground positions
        // of Melee, Archer and Mage by hand; moving a figure leaves its effect behind.
        var bursts = Obj(s, "Bursts", Vector3.Zero).AddComponent<ShowcaseBursts>();
        Burst(bursts.SceneObject, "Sparks", new Vector3(-3.5f, 1.2f, 8f), new Rgba(255, 236, 140), new Rgba(255, 120, 40, 0), 28, 6f, 0.42f);
        Burst(bursts.SceneObject, "Smoke", new Vector3(3.6f, 0.6f, 9.5f), new Rgba(235, 235, 245, 230), new Rgba(160, 160, 180, 0), 20, 2.2f, 0.8f, gravity: -1.5f);
        Burst(bursts.SceneObject, "Magic", new Vector3(-1f, 1.5f, 11f), new Rgba(200, 140, 255), new Rgba(90, 200, 255, 0), 32, 4.5f, 0.4f);
        Burst(bursts.SceneObject, "Confetti", new Vector3(0f, 1f, 4f), new Rgba(255, 90, 140), new Rgba(255, 230, 90, 0), 40, 7f, 0.36f, spread: 35f);
    }

    /// <summary>
    /// Makes the root of an enemy, with its origin at the feet and barHeight measured from there.
    /// Builders put shields, barrels and eyes on local +z, and yaws near 180 turn that side towards
    /// the camera at negative z.
    /// </summary>
    private static SceneObject Figure(Scene s, string name, Vector3 at, float yaw, float barWidth = 1.2f, float barHeight = 2.3f, float phase = 0f)
    {
        var o = Obj(s, name, at, yaw: yaw);
        var bar = o.AddComponent<HealthBarVisual>();
        bar.offset = new Vector3(0f, barHeight, 0f); bar.width = barWidth;
        // Must sit on the same object as the bar, which ShowcaseHealth finds with GetComponent.
        // Phase is a fraction of the cycle that keeps the bars out of step: with 0.1, at time zero
        // the fill is 1 - 0.2 * 0.85 = 0.83.
        o.AddComponent<ShowcaseHealth>().phase = phase;
        return o;
    }

    private static void Melee(Scene s, Vector3 at)
    {
        var o = Figure(s, "Melee", at, 160f, phase: 0.1f);
        var red = new Rgba(235, 72, 96);
        Part(o, PrimitiveShape.Capsule, red, new Vector3(0.9f, 1.3f, 0.9f), new Vector3(0f, 0.65f, 0f), shadow: true);
        Part(o, PrimitiveShape.Sphere, Skin, new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 1.55f, 0f));
        Part(o, PrimitiveShape.Cube, new Rgba(120, 40, 50), new Vector3(0.7f, 0.25f, 0.7f), new Vector3(0f, 1.8f, 0f));
        Part(o, PrimitiveShape.Cube, new Rgba(220, 226, 236), new Vector3(0.14f, 1.2f, 0.14f), new Vector3(0.6f, 1f, 0.2f), rotation: new Vector3(25f, 0f, 0f));
    }

    private static void Archer(Scene s, Vector3 at)
    {
        var o = Figure(s, "Archer", at, 200f, phase: 0.4f);
        var orange = new Rgba(245, 140, 90);
        Part(o, PrimitiveShape.Cylinder, orange, new Vector3(0.7f, 1.1f, 0.7f), new Vector3(0f, 0.55f, 0f), shadow: true);
        Part(o, PrimitiveShape.Sphere, Skin, new Vector3(0.55f, 0.55f, 0.55f), new Vector3(0f, 1.35f, 0f));
        Part(o, PrimitiveShape.Cone, new Rgba(70, 130, 80), new Vector3(0.75f, 0.6f, 0.75f), new Vector3(0f, 1.75f, 0f));
        Part(o, PrimitiveShape.Torus, new Rgba(150, 100, 60), new Vector3(1.1f, 1.1f, 1.1f), new Vector3(0f, 0.9f, 0.45f), rotation: new Vector3(90f, 0f, 0f));
    }

    private static void Mage(Scene s, Vector3 at)
    {
        // The hat's tip is at 2.1 + 0.45 = 2.55, so the bar is raised to 2.7; the default of 2.3
        // would run through the hat.
        var o = Figure(s, "Mage", at, 180f, barHeight: 2.7f, phase: 0.7f);
        var purple = new Rgba(150, 95, 230);
        Part(o, PrimitiveShape.Cone, purple, new Vector3(1f, 1.4f, 1f), new Vector3(0f, 0.7f, 0f), shadow: true);
        Part(o, PrimitiveShape.Sphere, Skin, new Vector3(0.55f, 0.55f, 0.55f), new Vector3(0f, 1.5f, 0f));
        Part(o, PrimitiveShape.Cone, new Rgba(80, 50, 160), new Vector3(0.7f, 0.9f, 0.7f), new Vector3(0f, 2.1f, 0f));
        Part(o, PrimitiveShape.Sphere, new Rgba(120, 230, 255), new Vector3(0.38f, 0.38f, 0.38f), new Vector3(0.65f, 1.3f, 0.3f), emissive: 0.9f);
    }

    private static void Shield(Scene s, Vector3 at)
    {
        var o = Figure(s, "ShieldBearer", at, 210f, phase: 0.25f);
        var slate = new Rgba(110, 90, 130);
        Part(o, PrimitiveShape.Cube, slate, new Vector3(1f, 1.2f, 0.8f), new Vector3(0f, 0.6f, 0f), shadow: true);
        Part(o, PrimitiveShape.Sphere, Skin, new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 1.5f, 0f));
        Part(o, PrimitiveShape.Cube, new Rgba(200, 170, 80), new Vector3(1.3f, 1.5f, 0.18f), new Vector3(0f, 0.85f, 0.65f));
        // Centred at z = 0.76 with a depth of 0.2, the stud reaches 0.86 and so stands out from
        // the plate, whose front is at 0.74.
        Part(o, PrimitiveShape.Sphere, new Rgba(240, 210, 120), new Vector3(0.3f, 0.3f, 0.2f), new Vector3(0f, 0.9f, 0.76f));
    }

    private static void Turret(Scene s, Vector3 at)
    {
        var o = Figure(s, "Turret", at, 120f, barHeight: 1.9f, phase: 0.55f);
        var steel = new Rgba(150, 160, 180);
        Part(o, PrimitiveShape.Cylinder, Rgba.Lerp(steel, Rgba.Black, 0.25f), new Vector3(1.2f, 0.6f, 1.2f), new Vector3(0f, 0.3f, 0f), shadow: true);
        Part(o, PrimitiveShape.Sphere, steel, new Vector3(1f, 0.8f, 1f), new Vector3(0f, 0.85f, 0f));
        // The quarter turn about x lays the upright cylinder along z. With a length of 1.1 centred
        // at 0.6 it runs from 0.05 to 1.15, clear of the sphere's front at 0.5.
        Part(o, PrimitiveShape.Cylinder, new Rgba(70, 76, 92), new Vector3(0.3f, 1.1f, 0.3f), new Vector3(0f, 0.9f, 0.6f), rotation: new Vector3(90f, 0f, 0f));
    }

    private static void Critter(Scene s, Vector3 at)
    {
        // Deriving the phase from x sets the two critters apart, at 0.42 and 0.32. It needs x of
        // zero or more: % keeps the sign, so x = -3 would give -0.3 and a fill of 1.51 at time
        // zero.
        var o = Figure(s, "Critter", at, 200f, barWidth: 0.8f, barHeight: 1.2f, phase: at.X * 0.1f);
        Part(o, PrimitiveShape.Sphere, new Rgba(180, 228, 120), new Vector3(0.8f, 0.65f, 0.9f), new Vector3(0f, 0.33f, 0f), shadow: true);
        Part(o, PrimitiveShape.Sphere, Rgba.White, new Vector3(0.22f, 0.22f, 0.22f), new Vector3(-0.18f, 0.5f, 0.36f));
        Part(o, PrimitiveShape.Sphere, Rgba.White, new Vector3(0.22f, 0.22f, 0.22f), new Vector3(0.18f, 0.5f, 0.36f));
    }

    private static void Boss(Scene s, Vector3 at)
    {
        var o = Figure(s, "Boss", at, 180f, barWidth: 2.6f, barHeight: 4.1f, phase: 0.85f);
        var crimson = new Rgba(200, 40, 50);
        Part(o, PrimitiveShape.Capsule, crimson, new Vector3(2f, 2.8f, 1.6f), new Vector3(0f, 1.4f, 0f), shadow: true);
        Part(o, PrimitiveShape.Sphere, new Rgba(240, 180, 150), new Vector3(1.1f, 1.1f, 1.1f), new Vector3(0f, 3.1f, 0f));
        // The horns mirror each other, so a change to the offset or tilt of one needs the opposite
        // sign on the other.
        Part(o, PrimitiveShape.Cone, new Rgba(250, 240, 220), new Vector3(0.35f, 0.8f, 0.35f), new Vector3(-0.45f, 3.8f, 0f), rotation: new Vector3(0f, 0f, 25f));
        Part(o, PrimitiveShape.Cone, new Rgba(250, 240, 220), new Vector3(0.35f, 0.8f, 0.35f), new Vector3(0.45f, 3.8f, 0f), rotation: new Vector3(0f, 0f, -25f));
        Part(o, PrimitiveShape.Cube, new Rgba(90, 90, 100), new Vector3(0.5f, 2.4f, 0.5f), new Vector3(1.4f, 1.6f, 0.4f));
        Part(o, PrimitiveShape.Cube, new Rgba(170, 170, 185), new Vector3(1.4f, 0.9f, 0.3f), new Vector3(1.4f, 2.8f, 0.4f));
    }

    /// <summary>
    /// Makes one effect as a child of parent, though at is a world position.
    /// </summary>
    private static void Burst(SceneObject parent, string name, Vector3 at, Rgba start, Rgba end, int count, float speed, float size, float gravity = 7f, float spread = 180f)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.Transform.Position = at;
        var fx = o.AddComponent<ParticleEffect>();
        fx.startColor = start; fx.endColor = end; fx.count = count; fx.speed = speed; fx.startSize = size;
        // The seed depends only on the length of the name, so it is the same on each run: Sparks
        // gives 6 * 31 = 186, while Smoke and Magic both give 155.
        fx.gravity = gravity; fx.spread = spread; fx.lifetime = 0.9f; fx.seed = name.Length * 31;
    }

    /// <summary>
    /// Uses one point as both anchors and as the pivot, so that point of the widget lands on the
    /// same point of its parent, shifted by pos. At anchor y = 0 a positive y moves it inwards; at
    /// y = 1 a negative one does. A null parent makes it a root object.
    /// </summary>
    private static T Widget<T>(Scene s, string name, SceneObject? parent, Vector2 anchor, Vector2 pos, Vector2 size) where T : Widget, new()
    {
        var w = s.CreateObject(name, parent).AddComponent<T>();
        w.anchorMin = w.anchorMax = anchor; w.pivot = anchor; w.position = pos; w.size = size;
        return w;
    }

    private static void BuildInterface(Scene s)
    {
        var hud = Widget<Panel>(s, "HUD", null, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 230f));
        // Widget has set both anchors to one point, so they are spread afterwards to span the full
        // width; that is why the size above gives a width of 0.
        hud.anchorMin = new Vector2(0f, 0f); hud.anchorMax = new Vector2(1f, 0f);
        hud.color = new Rgba(16, 20, 36, 150);
        var level = Widget<Label>(s, "LevelLabel", hud.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(700f, 90f));
        level.text = "LEVEL 3"; level.fontSize = 76f; level.color = new Rgba(255, 236, 180); level.outlineColor = new Rgba(0, 0, 0, 150);
        for (int i = 0; i < 4; i++)
        {
            // Offsets of -165, -55, 55 and 165 centre the four marks, with 40 between neighbours
            // of width 70.
            var mark = Widget<Panel>(s, "StageMark" + i, hud.SceneObject, new Vector2(0.5f, 0f), new Vector2(-165f + i * 110f, 140f), new Vector2(70f, 50f));
            mark.pivot = new Vector2(0.5f, 0f);
            // Half the height of 50, which rounds the short ends completely.
            mark.cornerRadius = 25f;
            mark.color = i < 2 ? new Rgba(255, 200, 70) : new Rgba(255, 255, 255, 50);
            mark.outlineColor = new Rgba(255, 236, 180); mark.outlineWidth = 4f;
        }

        // Starts at 270, which leaves 40 beyond the 230 of the HUD.
        var title = Widget<Label>(s, "Title", null, new Vector2(0.5f, 0f), new Vector2(0f, 270f), new Vector2(1000f, 170f));
        title.text = "TETHERBLADE"; title.fontSize = 140f; title.color = Rgba.White; title.outlineColor = new Rgba(30, 20, 60, 220);

        // The children are placed by hand within the 560: button 50 to 230, toggle 280 to 380,
        // slider 420 to 500. Resizing one means shifting those after it.
        var menu = Widget<Panel>(s, "Menu", null, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(900f, 560f));
        menu.color = new Rgba(20, 24, 44, 200); menu.cornerRadius = 48f;
        menu.outlineColor = new Rgba(255, 255, 255, 40); menu.outlineWidth = 4f;
        var play = Widget<Button>(s, "PlayButton", menu.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(640f, 180f));
        play.text = "PLAY"; play.fontSize = 96f; play.color = new Rgba(255, 176, 50); play.cornerRadius = 60f;
        // One clip is made here and captured by the listener, so each click plays the same object;
        // the platform's audio is looked up at the click, not now.
        var tap = new AudioClip { Synth = "tap" };
        play.onClick.AddListener(() => s.Platform.Audio.PlayClipAtPoint(tap, Vector3.Zero, 1f));
        var sound = Widget<Toggle>(s, "SoundToggle", menu.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 280f), new Vector2(720f, 100f));
        // The starting state is set without a change event, so building the scene does not touch
        // Muted. Later changes write the inverse: on gives Muted = false.
        sound.text = "Sound"; sound.SetIsOnWithoutNotify(true); sound.onColor = new Rgba(90, 210, 130);
        sound.onValueChanged.AddListener(on => s.Platform.Audio.Muted = !on);
        var volume = Widget<Slider>(s, "Volume", menu.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(720f, 80f));
        volume.SetValueWithoutNotify(0.7f); volume.fillColor = new Rgba(255, 190, 80);
    }
}
