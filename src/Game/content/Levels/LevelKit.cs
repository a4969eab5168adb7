using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Content.Characters;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Navigation;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content.Levels;

/// <summary>
/// Builds one level's place: its ground, props that agents walk around, loose items, the crowd, the
/// end trigger in front of the camera, the navigation mesh and the camera's spawn pose.
/// </summary>
internal sealed class LevelKit
{
    private readonly TemplateContext ctx;
    private readonly NavMeshSurface surface;
    private readonly TempLevelController list;
    private readonly int index;
    private readonly LevelVariant variant;
    private readonly List<OcclusionBake.Occluder> occluders = [];
    private readonly List<(MeshRenderer Renderer, Matrix4x4 ToLevel, int Self, bool OnGround)> toBake = [];

    public LevelKit(TemplateContext ctx, SceneObject world, int index, string name, Vector3 origin, LevelVariant variant = default)
    {
        this.ctx = ctx;
        this.index = index;
        this.variant = variant;
        Root = ctx.Create("Level " + index + " - " + name, world);
        Root.Transform.LocalPosition = origin;
        // Levels start switched off; the scenario manager switches on the one to play.
        Root.SetActive(false);
        list = Root.AddComponent<TempLevelController>();
        surface = Root.AddComponent<NavMeshSurface>(s =>
        {
            s.CollectColliders = false;
            s.AgentRadius = 0.45f;
        });
        Spawn = ctx.Create("Spawn Point", world).Transform;
        Spawn.Position = origin + new Vector3(0, 2.7f, 9.5f);
        Spawn.LookAt(origin + new Vector3(0, 1.0f, -1.5f));
    }

    public SceneObject Root { get; }

    /// <summary>A place seen in a mirror: every position's X and every yaw change sign.</summary>
    private Vector3 M(Vector3 at) => variant.Mirror ? at with { X = -at.X } : at;

    private float M(float yaw) => variant.Mirror ? -yaw : yaw;

    public Transform Spawn { get; }

    /// <summary>
    /// Read from the transform at each call. Moving Root after props were added would leave their
    /// recorded areas and obstacles behind.
    /// </summary>
    public Vector3 Origin => Root.Transform.Position;

    /// <summary>This level's light and colours.</summary>
    public LevelPalette Palette => LevelPalettes.All[index % LevelPalettes.All.Length];

    /// <summary>
    /// Bakes ambient occlusion into the vertex colours of the ground, patches and props (each gets its own
    /// copy of its mesh); call once the level's props are all placed.
    /// </summary>
    public void BakeOcclusion()
    {
        foreach (var (r, toLevel, self, onGround) in toBake)
        {
            if (r.Mesh is { } mesh)
            {
                r.Mesh = OcclusionBake.Baked(mesh, toLevel, occluders, self, onGround);
            }
        }

        toBake.Clear();
    }

    private void Bake(MeshRenderer r, Vector3 at, float yawDegrees, int self = -1, bool onGround = false) =>
        toBake.Add((r, Matrix4x4.CreateRotationY(yawDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(at), self, onGround));

    private int Occluder(Vector3 at, Vector2 size, float height, float yawDegrees)
    {
        occluders.Add(new OcclusionBake.Occluder(at, size / 2, height, yawDegrees * MathUtil.Deg2Rad));
        return occluders.Count - 1;
    }

    /// <summary>The walkable ground: a flat box whose top is at height 0, textured.</summary>
    public void Ground(Vector2 size, Texture2D texture, float tile, Color tint)
    {
        var g = ctx.Create("Ground", Root);
        g.Tag = "Ground";
        g.Layer = Layers.Environment;
        // A thick slab, so a body released slightly below the surface still lands on it.
        g.Transform.LocalPosition = new Vector3(0, -1f, 0);
        g.AddComponent<BoxCollider>(c => c.Size = new Vector3(size.X, 2f, size.Y));
        var top = ctx.Create("Surface", g);
        top.Layer = Layers.Environment;
        top.Transform.LocalPosition = new Vector3(0, 1.001f, 0);
        // Fine enough (about 0.6 m) for the baked occlusion to show where props stand.
        var subdivisions = Math.Clamp((int)MathF.Ceiling(MathF.Max(size.X, size.Y) / 0.6f), 8, 48);
        var ground = top.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CharacterBuilder.Cached($"ground{size}/{subdivisions}", () => MeshFactory.Plane(size.X, size.Y, subdivisions));
            r.Material = new Material(tint) { Texture = texture, TextureScale = size / tile };
            r.Queue = RenderQueue.Ground;
        });
        Bake(ground, new Vector3(0, 0.001f, 0), 0, onGround: true);
        surface.Areas.Add(NavMeshArea.FromCenter(Origin, size));
    }

    /// <summary>A flat decorative patch on the ground (a path, a rug, a line), no collider.</summary>
    public void Patch(Vector3 at, Vector2 size, Color color, Texture2D? texture = null, float tile = 1)
    {
        var p = ctx.Create("Patch", Root);
        p.Layer = Layers.Environment;
        at = M(at);
        p.Transform.LocalPosition = at + new Vector3(0, 0.012f, 0);
        var patch = p.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CharacterBuilder.Cached($"patch{size}", () => MeshFactory.Plane(size.X, size.Y, Math.Clamp((int)MathF.Ceiling(MathF.Max(size.X, size.Y) / 0.8f), 1, 32)));
            r.Material = new Material(color) { Texture = texture, TextureScale = size / tile };
            r.Queue = RenderQueue.Ground;
        });
        Bake(patch, at, 0, onGround: true);
    }

    /// <summary>A solid box prop standing on the ground; agents walk around it.</summary>
    public SceneObject Block(string name, Vector3 at, Vector3 size, Color color, float yaw = 0, bool obstacle = true)
    {
        at = M(at);
        yaw = M(yaw);
        var b = ctx.Create(name, Root);
        b.Layer = Layers.Environment;
        b.Transform.LocalPosition = at + new Vector3(0, size.Y / 2, 0);
        b.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
        b.AddComponent<BoxCollider>(c => c.Size = size);
        var box = b.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CharacterBuilder.Cached($"box{size}", () => MeshFactory.Box(size));
            r.Material = new Material(color);
        });
        Bake(box, at + new Vector3(0, size.Y / 2, 0), yaw, Occluder(at, new Vector2(size.X, size.Z), size.Y, yaw));
        if (obstacle)
        {
            surface.Obstacles.Add(NavMeshObstacleShape.Box(new Vector2(Origin.X + at.X, Origin.Z + at.Z), new Vector2(size.X, size.Z), yaw * MathUtil.Deg2Rad));
        }

        return b;
    }

    /// <summary>A prop made of several coloured pieces in one mesh, with a box collider around its base.</summary>
    public SceneObject Prop(string name, Vector3 at, Vector3 footprint, float height, float yaw, params (Mesh Mesh, Matrix4x4 At, Color Color)[] pieces)
    {
        at = M(at);
        yaw = M(yaw);
        var p = ctx.Create(name, Root);
        p.Layer = Layers.Environment;
        p.Transform.LocalPosition = at;
        p.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
        p.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(footprint.X, height, footprint.Z);
            c.Center = new Vector3(0, height / 2, 0);
        });
        var mesh = p.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CharacterBuilder.Part(pieces);
            r.Material = new Material(Color.White);
        });
        Bake(mesh, at, yaw, Occluder(at, new Vector2(footprint.X, footprint.Z), height, yaw));
        surface.Obstacles.Add(NavMeshObstacleShape.Box(new Vector2(Origin.X + at.X, Origin.Z + at.Z), new Vector2(footprint.X, footprint.Z), yaw * MathUtil.Deg2Rad));
        return p;
    }

    /// <summary>A tree whose crown takes the n-th of the palette's foliage colours.</summary>
    public void Tree(Vector3 at, float height, int foliage)
    {
        var leaves = Palette.Foliage[foliage % Palette.Foliage.Length];
        Prop("Tree", at, new Vector3(0.5f, 0, 0.5f), height, 0,
            (MeshFactory.Cylinder(0.14f, height * 0.5f), CharacterBuilder.V(0, height * 0.25f), Color.FromHex("#7A5230")),
            (MeshFactory.Sphere(height * 0.28f, 12, 9), CharacterBuilder.V(0, height * 0.68f), leaves),
            (MeshFactory.Sphere(height * 0.2f, 12, 9), CharacterBuilder.V(height * 0.15f, height * 0.86f, 0.1f), Color.Lerp(leaves, Color.White, 0.12f)),
            (MeshFactory.Sphere(height * 0.17f, 10, 8), CharacterBuilder.V(-height * 0.17f, height * 0.8f, -0.15f), Color.Lerp(leaves, Color.Black, 0.12f)));
    }

    /// <summary>
    /// The backrest is on the local +Z side, so at yaw 0 the seat opens toward -Z, the same way a
    /// figure looks before it is turned.
    /// </summary>
    public void Bench(Vector3 at, float yaw, Color wood)
    {
        Prop("Bench", at, new Vector3(1.8f, 0, 0.6f), 0.9f, yaw,
            (MeshFactory.Box(1.8f, 0.08f, 0.5f), CharacterBuilder.V(0, 0.45f), wood),
            (MeshFactory.Box(1.8f, 0.4f, 0.06f), CharacterBuilder.V(0, 0.72f, 0.24f), wood),
            (MeshFactory.Box(0.08f, 0.45f, 0.45f), CharacterBuilder.V(-0.8f, 0.22f), Color.FromHex("#3C3C44")),
            (MeshFactory.Box(0.08f, 0.45f, 0.45f), CharacterBuilder.V(0.8f, 0.22f), Color.FromHex("#3C3C44")));
    }

    public void Lamp(Vector3 at)
    {
        Prop("Lamp", at, new Vector3(0.3f, 0, 0.3f), 3.6f, 0,
            (MeshFactory.Cylinder(0.06f, 3.4f), CharacterBuilder.V(0, 1.7f), Color.FromHex("#2F3440")),
            (MeshFactory.Sphere(0.2f, 10, 8), CharacterBuilder.V(0, 3.5f), Color.FromHex("#FFF2B0")));
    }

    /// <summary>A loose item on the ground that the laser can grab and throw.</summary>
    public void Item(string name, Vector3 at, Mesh mesh, Color color, Vector3 colliderSize)
    {
        at = M(at);
        var i = ctx.Create(name, Root);
        i.Tag = "PickableItem";
        i.Layer = Layers.Environment;
        i.Transform.LocalPosition = at + new Vector3(0, colliderSize.Y / 2, 0);
        i.AddComponent<BoxCollider>(c => c.Size = colliderSize);
        i.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(color);
        });
        i.AddComponent<Outline>(o => o.Enabled = false);
        i.AddComponent<BlobShadow>(s =>
        {
            s.Radius = MathF.Max(colliderSize.X, colliderSize.Z) * 0.75f;
            s.Lift = 0.05f;
            s.BaseHeight = colliderSize.Y / 2;
            s.GroundMask = 1 << Layers.Environment;
        });
        i.AddComponent<Trail>(t =>
        {
            t.Enabled = false;
            t.Color = new Color(1f, 0.95f, 0.8f, 0.45f);
            t.Size = MathF.Max(colliderSize.X, colliderSize.Z) * 0.7f;
        });
        i.AddComponent<PickableItems>(p => p.MoveTowardsSpeed = 20);
    }

    /// <summary>The loose items of a variant with other items: a crate's spot holds a barrel, a barrel's a ball, a ball's a crate.</summary>
    public void Crate(Vector3 at)
    {
        if (variant.OtherItems)
        {
            BarrelItem(at);
        }
        else
        {
            CrateItem(at);
        }
    }

    public void Barrel(Vector3 at)
    {
        if (variant.OtherItems)
        {
            BallItem(at, Vornhaus.Content.Palette.Coral);
        }
        else
        {
            BarrelItem(at);
        }
    }

    public void Ball(Vector3 at, Color color)
    {
        if (variant.OtherItems)
        {
            CrateItem(at);
        }
        else
        {
            BallItem(at, color);
        }
    }

    private void CrateItem(Vector3 at) => Item("Crate", at, CharacterBuilder.Cached("crate", () => CharacterBuilder.Part(
        (MeshFactory.Box(0.6f, 0.6f, 0.6f), Matrix4x4.Identity, Color.FromHex("#C08A4B")),
        (MeshFactory.Box(0.64f, 0.1f, 0.64f), CharacterBuilder.V(0, 0.2f), Color.FromHex("#8C5E2E")),
        (MeshFactory.Box(0.64f, 0.1f, 0.64f), CharacterBuilder.V(0, -0.2f), Color.FromHex("#8C5E2E")))), Color.White, new Vector3(0.6f, 0.6f, 0.6f));

    private void BallItem(Vector3 at, Color color) => Item("Ball", at, CharacterBuilder.Cached("ball" + color, () => CharacterBuilder.Part((MeshFactory.Sphere(0.3f), Matrix4x4.Identity, color))), Color.White, new Vector3(0.6f, 0.6f, 0.6f));

    private void BarrelItem(Vector3 at) => Item("Barrel", at, CharacterBuilder.Cached("barrel", () => CharacterBuilder.Part(
        (MeshFactory.Cylinder(0.3f, 0.8f), Matrix4x4.Identity, Color.FromHex("#3A7CA5")),
        (MeshFactory.Cylinder(0.32f, 0.06f), CharacterBuilder.V(0, 0.25f), Color.FromHex("#D9DCD6")),
        (MeshFactory.Cylinder(0.32f, 0.06f), CharacterBuilder.V(0, -0.25f), Color.FromHex("#D9DCD6")))), Color.White, new Vector3(0.6f, 0.8f, 0.6f));

    public void Cone(Vector3 at) => Item("Traffic Cone", at, CharacterBuilder.Cached("cone", () => CharacterBuilder.Part(
        (MeshFactory.Cone(0.22f, 0.7f), Matrix4x4.Identity, Color.FromHex("#FF7B00")),
        (MeshFactory.Box(0.5f, 0.05f, 0.5f), CharacterBuilder.V(0, -0.33f), Color.FromHex("#FF7B00")))), Color.White, new Vector3(0.45f, 0.7f, 0.45f));

    /// <summary>
    /// A person of the crowd, in list order; the first is always an alien, the second always human. A yaw
    /// of 0 faces the camera (figures look along their local -Z).
    /// </summary>
    public void Person(Vector3 at, float yaw, Behaviours behaviour)
    {
        if (variant.Spread && behaviour != Behaviours.Sitting)
        {
            // The crowd stands wider apart, and who talks and who walks is dealt the other way round.
            if (Math.Abs(at.X) < 5)
            {
                at.X *= 1.2f;
            }

            behaviour = behaviour switch
            {
                Behaviours.StandTalking => Behaviours.Walking,
                Behaviours.Walking => Behaviours.StandTalking,
                _ => behaviour,
            };
        }

        at = M(at);
        yaw = M(yaw);
        var n = list.LevelCharacters.Count;
        var c = CharacterBuilder.Create(ctx, Root, "Person " + n, CharacterLook.For(index, n), behaviour, at, yaw + 180);
        list.LevelCharacters.Add(c);
    }

    /// <summary>
    /// The variant's extra people, closer to the camera than the rest: the two free spots in front of every
    /// place's crowd, before its loose items.
    /// </summary>
    public void Extras()
    {
        for (var i = 0; i < variant.ExtraPeople; i++)
        {
            Person(i % 2 == 0 ? new Vector3(-1.3f, 0, 2.8f) : new Vector3(1.4f, 0, 2.7f), i % 2 == 0 ? 15 : -15, i % 2 == 0 ? Behaviours.Walking : Behaviours.StandTalking);
        }
    }

    /// <summary>The volume in front of the camera where running aliens reach the player.</summary>
    public void EndTrigger(float width, float z)
    {
        var e = ctx.Create("End Statement", Root);
        e.Layer = Layers.Default;
        e.Transform.LocalPosition = new Vector3(0, 1.5f, z);
        e.AddComponent<BoxCollider>(c =>
        {
            // Centred at 1.5, the box covers heights 0 to 3. Its depth reaches 0.8 to each side of
            // z, so at 9.3 a runner touches it at 8.5.
            c.Size = new Vector3(width, 3f, 1.6f);
            // A trigger reports contact without blocking, so runners are not stopped by it as by a
            // wall.
            c.IsTrigger = true;
        });
        e.AddComponent<EndStatement>();
    }
}

/// <summary>
/// How a place is dealt again for a later round of levels: seen mirrored, with its crowd spread wider and
/// its talkers and walkers swapped, other loose items, and people added in front.
/// </summary>
internal readonly record struct LevelVariant(bool Mirror, bool Spread, bool OtherItems, int ExtraPeople);
