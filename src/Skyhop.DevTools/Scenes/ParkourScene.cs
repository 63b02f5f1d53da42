// Developer scene "parkour": a lit course for the parkour character set, laid out along -Z so the
// camera looks down it: a low wall to vault, a bar to slide under, a low and a high wall to reach
// up onto with drops to jump down from, a wall with ledges at 2.2 and 3.2 to grab, hop, let go,
// shimmy along and round its inner and outer corner, climb and drop back onto, then a row of poles
// with gaps for predicted jumps onto a landing deck. Keyboard and gamepad, the free-look camera,
// a legend of the keys; --autoplay runs the scripted route (ParkourRoute).
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Character.Parkour;
using Skyhop.DevTools.Autoplay;

namespace Skyhop.DevTools.Scenes;

public static class ParkourScene
{
    public const float LedgeLow = 2.2f, LedgeHigh = 3.2f;
    public const float WallFace = -31f;
    public const float LowReach = 0.9f;
    /// <summary>The right end of the ledge wall, where it turns back (the outer corner).</summary>
    public const float OuterCornerX = 6f, InnerCornerX = -6f;

    public static ThirdPersonController Build(GameHost host, GameOptions options)
    {
        PhysicsWorld.For(host);
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        var render = RenderSystem.For(host);
        render.FogStart = 40;
        render.FogEnd = 140;
        render.SkyTop = Color.FromHex("#4A8FE0");
        render.SkyHorizon = Color.FromHex("#D6ECFF");
        new SceneObject("Sun").AddComponent<Light>().Aim(new Vector3(-0.45f, -1f, -0.3f));

        new SceneObject("Input Front End").AddComponent<InputManager>();
        BuildCourse();

        var hub = ParkourCharacter.Create(new Vector3(0, 0.02f, 0), 0);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.FarClip = 500;
        hub.mainCamera = cam.Transform;
        // The free-look view, turned by drags, right-mouse drags and the right stick, and the low
        // view the slide switches to.
        var freeLook = new SceneObject("Free Look Camera").AddComponent<FreeLookCamera>();
        freeLook.Follow = hub.Transform;
        var look = freeLook.SceneObject.AddComponent<CameraController>();
        look.cinemachineFreeLook = freeLook;
        hub.cameraController = look;
        var slide = new SceneObject("Slide Camera").AddComponent<SlideCamera>();
        slide.Follow = hub.Transform;
        var brain = cam.AddComponent<ParkourCameraBrain>();
        brain.cameras.Add(freeLook);
        brain.cameras.Add(slide);
        var switcher = hub.GetComponent<SwitchCameras>()!;
        switcher.FreeLook = freeLook;
        switcher.Slide = slide;

        host.AddSystem(new ParkourLegend(options.Autoplay));
        if (options.Autoplay)
            host.AddSystem(new ParkourRoute(hub)).Finished = code =>
            {
                SkyhopGame.ExitCode = code;
                host.Quit();
            };
        return hub;
    }

    private static readonly Material Grass = new(Color.FromHex("#7CCF5B"));
    private static readonly Material Stone = new(Color.FromHex("#D9CBB4"));
    private static readonly Material Brick = new(Color.FromHex("#E08A5F"));
    private static readonly Material Ledge = new(Color.FromHex("#FFE07A"), new Color(0.12f, 0.1f, 0f)) { Rim = 0.3f };
    private static readonly Material Coral = new(Color.FromHex("#FF7B7B"));
    private static readonly Material Mint = new(Color.FromHex("#5FD3B3"));
    private static readonly Material Lilac = new(Color.FromHex("#B08CFF"));
    private static readonly Material Sky = new(Color.FromHex("#6FA8FF"));
    // Grab points glow orange against the brick and the yellow strips.
    private static readonly Material Marker = new(Color.FromHex("#FF7A1A"), new Color(0.55f, 0.25f, 0.05f)) { Rim = 0.35f };

    private static void BuildCourse()
    {
        Block("Ground", new Vector3(30, 1, 74), new Vector3(0, -0.5f, -28), Grass, "Ground", 0);

        // A low wall to vault (taller than a step, lower than the reach).
        Block("Vault Wall", new Vector3(3, 1.0f, 0.4f), new Vector3(0, 0.5f, -5), Coral, "Vault", 0);

        // A bar on two posts to slide under.
        Block("Slide Bar", new Vector3(3, 0.7f, 0.4f), new Vector3(0, 1.3f, -11), Lilac, "Slide", 0);
        Block("Slide Post L", new Vector3(0.25f, 1.65f, 0.4f), new Vector3(-1.63f, 0.825f, -11), Stone, "Untagged", 0);
        Block("Slide Post R", new Vector3(0.25f, 1.65f, 0.4f), new Vector3(1.63f, 0.825f, -11), Stone, "Untagged", 0);

        // A low wall to reach up onto and jump down from.
        Block("Low Reach Wall", new Vector3(3, LowReach, 1.5f), new Vector3(0, LowReach / 2, -14.5f), Mint, "Reach", ParkourLayers.Climb);

        // A high wall to reach up onto, its far side a low drop to jump down.
        Block("Reach Wall", new Vector3(6, 1.2f, 8), new Vector3(0, 0.6f, -21), Mint, "Reach", ParkourLayers.Climb);

        // The ledge wall: tall on the left (ledges at 2.2 and 3.2), 2.2 high on the right with a deck
        // behind it. The left end meets a side wall (inner corner); the right end turns back (outer).
        Block("Tall Wall", new Vector3(6, 4f, 1), new Vector3(-3, 2f, WallFace - 0.5f), Brick, "Untagged", ParkourLayers.Climb);
        var lowWall = Block("Low Wall", new Vector3(6, LedgeLow, 6), new Vector3(3, LedgeLow / 2, WallFace - 3f), Brick, "Untagged", ParkourLayers.Climb);
        Block("Side Wall", new Vector3(1, 4f, 4), new Vector3(-6.5f, 2f, WallFace + 1.5f), Stone, "Untagged", ParkourLayers.Climb);
        var group = new SceneObject("Ledges");
        group.AddComponent<HandlePointConnection>();
        LedgeStrip(group.Transform, "Ledge 2.2", -6, 6, LedgeLow);
        LedgeStrip(group.Transform, "Ledge 3.2", -6, -0.01f, LedgeHigh); // its end short of the wall's
        // Round the corners the 2.2 ledge goes on along the side wall (inner) and the low wall's side (outer).
        SideStrip(group.Transform, "Ledge 2.2 Side Wall", InnerCornerX, WallFace, WallFace + 4f, LedgeLow);
        // The outer one stops short of the corner, clear of the hands' probes along the front.
        SideStrip(group.Transform, "Ledge 2.2 Low Wall Side", OuterCornerX, WallFace - 6f, WallFace - 0.3f, LedgeLow);
        group.GetComponent<HandlePointConnection>()!.UpdateConnections();
        PointRow(new Vector3(0.6f, LedgeLow, WallFace - 4.5f), new Vector3(5.4f, LedgeLow, WallFace - 4.5f), PointType.Ground, "Deck Points", lowWall);

        // Poles with gaps, then a landing deck.
        for (var i = 0; i < 3; i++)
        {
            var z = WallFace - 9f - 3f * i;
            var pole = Block($"Pole {i}", new Vector3(0.5f, LedgeLow, 0.5f), new Vector3(3, LedgeLow / 2, z), Sky, "Pole", 0);
            var set = new SceneObject("Pole Points", pole.Transform).AddComponent<HandlePoints>();
            set.pointType = PointType.Pole;
            var p = NewPoint(set, new Vector3(3, LedgeLow, z));
            set.furthestLeft = set.furthestRight = p;
            set.CreatePoints(p, p);
        }
        var deck = Block("Landing Deck", new Vector3(6, LedgeLow, 7), new Vector3(3, LedgeLow / 2, WallFace - 21.5f), Mint, "Ground", 0);
        PointRow(new Vector3(0.5f, LedgeLow, WallFace - 18.5f), new Vector3(5.5f, LedgeLow, WallFace - 18.5f), PointType.Ground, "Landing Points", deck);
    }

    private static SceneObject Block(string name, Vector3 size, Vector3 centre, Material material, string tag, int layer)
    {
        // A unit box scaled to size: the vaults read an obstacle's depth from its scale.
        var o = Primitives.Create(name, Mesh.Box, material, centre, size);
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        o.Tag = tag;
        o.Layer = layer;
        return o;
    }

    private static void LedgeStrip(Transform group, string name, float left, float right, float top)
    {
        // Flush with the wall face (a hair proud, so ledge rays meet it first, and a hair above the
        // wall's top, so the two faces do not flicker), forward into the wall.
        var strip = Primitives.Create(name, Mesh.Box, Ledge, new Vector3((left + right) / 2, top - 0.096f, WallFace - 0.14f), new Vector3(right - left, 0.2f, 0.3f));
        strip.Transform.SetParent(group);
        strip.AddComponent<BoxCollider>().Size = Vector3.One;
        strip.Layer = ParkourLayers.Ledge;
        var set = new SceneObject("Grab Points", strip.Transform).AddComponent<HandlePoints>();
        set.pointType = PointType.Ledge;
        set.furthestLeft = NewPoint(set, new Vector3(left + 0.25f, top, WallFace + 0.01f));
        set.furthestRight = NewPoint(set, new Vector3(right - 0.25f, top, WallFace + 0.01f));
        set.UpdatePoints();
    }

    // A strip on a face looking toward +X at x = faceX, from z = back to z = front; a hanger faces -X there, its right toward -Z.
    private static void SideStrip(Transform group, string name, float faceX, float back, float front, float top)
    {
        var strip = Primitives.Create(name, Mesh.Box, Ledge, new Vector3(faceX - 0.14f, top - 0.096f, (back + front) / 2), new Vector3(front - back, 0.2f, 0.3f));
        strip.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        strip.Transform.SetParent(group);
        strip.AddComponent<BoxCollider>().Size = Vector3.One;
        strip.Layer = ParkourLayers.Ledge;
        var set = new SceneObject("Grab Points", strip.Transform).AddComponent<HandlePoints>();
        set.pointType = PointType.Ledge;
        // Clear of the corners, so a hand grabbing the end point is not in the other wall.
        set.furthestLeft = NewPoint(set, new Vector3(faceX + 0.01f, top, front - 0.35f));
        set.furthestRight = NewPoint(set, new Vector3(faceX + 0.01f, top, back + 0.35f));
        set.UpdatePoints();
    }

    private static void PointRow(Vector3 left, Vector3 right, PointType type, string name, SceneObject owner)
    {
        var set = new SceneObject(name, owner.Transform).AddComponent<HandlePoints>();
        set.pointType = type;
        set.furthestLeft = NewPoint(set, left);
        set.furthestRight = NewPoint(set, right);
        set.UpdatePoints();
    }

    private static Point NewPoint(HandlePoints set, Vector3 world)
    {
        var o = new SceneObject("GPoint", set.Transform);
        o.Transform.Position = world;
        // Not under the point: the strips are scaled boxes, and a sphere under a rotated one would
        // be skewed into a streak. Points never move at play time.
        var marker = Primitives.Create("Marker", Mesh.Sphere, Marker, world + new Vector3(0, 0.03f, 0), new Vector3(0.14f));
        marker.GetComponent<MeshRenderer>()!.CastShadows = false;
        var p = o.AddComponent<Point>();
        p.type = set.pointType;
        return p;
    }
}

/// <summary>The key legend, top left.</summary>
public sealed class ParkourLegend(bool autoplay) : EngineSystem
{
    private static readonly Color Panel = new(0.08f, 0.12f, 0.25f, 0.6f);
    private static readonly Color Text = Color.FromHex("#FFFFFF");
    private static readonly Color Title = Color.FromHex("#FFE066");

    protected override void Render(IGraphicsDevice g)
    {
        var r = g.Renderer2D;
        r.Begin();
        r.FillRect(new RectF(16, 16, 508, 134), Panel, 18);
        r.DrawText(autoplay ? "Parkour  (route playing)" : "Parkour", new Vector2(32, 24), 28, Title);
        r.DrawText("WASD / left stick  move     Shift / RT  run", new Vector2(32, 62), 18, Text);
        r.DrawText("Space / A  jump, grab, vault, hop, climb", new Vector2(32, 84), 18, Text);
        r.DrawText("C / B  drop, slide, let go", new Vector2(32, 106), 18, Text);
        r.DrawText("Right mouse drag / right stick  look around", new Vector2(32, 128), 18, Text);
        r.End();
    }
}
