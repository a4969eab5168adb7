/*
 * Renders four demo clips and four icons as PNG files by stepping an engine window one frame at a
 * time. Run registers a clip scene and an icon scene per entry in Games, opens the window, then
 * loads each scene in turn, lets it settle for three frames and captures from it. The scene
 * builders assemble objects with Shape and attach poses with Moves; Motion then calls each pose
 * with a time derived from the static Motion.Frame, which Run must set before the frame is drawn.
 * Poses are computed afresh from that time, so no frame builds on the one before.
 */
using System.Globalization;
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Desktop.Hosting;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Desktop;

/// <summary>
/// "AlienSweep tools trailer-frames FOLDER": draws a few seconds of each promoted demo game with our own
/// renderer, frame by frame, as PNGs in FOLDER/GAME/ (frame-000.png on), and its app icon (icon.png);
/// scripts/make-demo-creatives encodes them with ffmpeg into the house ads' clips and icons. Needs a
/// display (Xvfb will do).
/// </summary>
public static class TrailerTool
{
    /// <summary>Frames a second of the clips, and how long they run.</summary>
    public const int FramesPerSecond = 24;

    /// <summary>
    /// At 24 frames a second this gives 72 frames, numbered 0 to 71, so the last pose is drawn at
    /// 71/24 = 2.96 s, not at 3. The maze's route stretches with this value, but the orchard's
    /// one-second drops and the rocket's 1.5-second hops are written for three seconds and would
    /// not follow a change.
    /// </summary>
    public const int Seconds = 3;

    /// <summary>The games and their little scenes, by the folder the backend's demo catalogue names.</summary>
    private static readonly (string Folder, Action<TemplateContext> Build, Action<TemplateContext> Icon)[] Games =
    [
        ("ocean-drift", OceanDrift, c => Icon(c, Boat, "#1FA2C8", "#0B3D91", new Vector3(0, -25, 0), 0.68f, -0.62f)),
        ("pixel-orchard", PixelOrchard, c => Icon(c, Apple, "#7CC242", "#1E5E2A", new Vector3(10, -20, 0), 1.8f, -0.15f)),
        ("rocket-hop", RocketHop, c => Icon(c, Rocket, "#7B2FBF", "#2A0B4F", new Vector3(0, -20, -35), 1.25f, 0)),
        ("crystal-maze", CrystalMaze, c => Icon(c, Gem, "#12A89D", "#06343F", new Vector3(0, 25, 0), 1.6f, 0)),
    ];

    /// <summary>
    /// Checks the arguments and the display before creating anything, so a refused call leaves no
    /// folder or window behind. An exception while drawing is not turned into an exit code; it
    /// reaches the caller after both finally blocks have run.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (args.Count != 1 || string.IsNullOrWhiteSpace(args[0]))
        {
            stderr.WriteLine("Usage: AlienSweep tools trailer-frames FOLDER");
            return DesktopLauncher.ExitUsage;
        }

        if (!DisplayUnavailableException.DisplayAvailable())
        {
            stderr.WriteLine("trailer-frames needs a display (run it under xvfb-run).");
            return DesktopLauncher.ExitNoDisplay;
        }

        var folder = Path.GetFullPath(args[0]);
        // The process number keeps two runs at the same time from sharing, and deleting, one data
        // folder.
        var data = Path.Combine(Path.GetTempPath(), "vornhaus-trailers-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            // Declared inside the outer try, so the runtime is disposed before the finally block
            // deletes its data folder.
            using var runtime = new GameRuntime(new RuntimeOptions { DataFolder = data, Headless = false, Log = new EngineLog { WriteToConsole = false }, RandomSeed = 1 });
            foreach (var (name, build, icon) in Games)
            {
                runtime.Scenes.Register("Trailer " + name, ctx => build(ctx));
                runtime.Scenes.Register("Icon " + name, ctx => icon(ctx));
            }

            // Drawn at twice the clips' size with multisampling, then scaled down by ffmpeg: smooth edges.
            var host = new WindowHost(runtime, new WindowHostOptions { Width = 640, Height = 360, Resizable = false, Antialiasing = true, Title = "Trailers" });
            host.Open();
            try
            {
                // Boots into the first clip's scene, which the loop then loads again, so the first
                // game goes through the same steps as the others.
                runtime.Boot("Trailer " + Games[0].Folder);
                foreach (var (name, _, _) in Games)
                {
                    runtime.Scenes.LoadScene("Trailer " + name);
                    var dir = Path.Combine(folder, name);
                    Directory.CreateDirectory(dir);
                    // A few frames for the scene to load and its meshes to upload.
                    for (var i = 0; i < 3; i++)
                    {
                        host.RunFrame();
                    }

                    // While the scene settled, this still held 71 from the previous game's clip.
                    // The captured frames are unaffected, because the poses keep nothing from
                    // earlier calls.
                    Motion.Frame = 0;
                    for (var f = 0; f < FramesPerSecond * Seconds; f++)
                    {
                        Motion.Frame = f;
                        // The capture is requested first, and the RunFrame after it draws the
                        // frame that gets saved. Three digits keep the files in playing order when
                        // sorted by name, from frame-000.png to frame-071.png.
                        host.CaptureNextFrame(Path.Combine(dir, "frame-" + f.ToString("000", CultureInfo.InvariantCulture) + ".png"));
                        host.RunFrame();
                    }

                    // Icon scenes contain no Motion component, so the frame number left over from
                    // the clip does not matter to them.
                    runtime.Scenes.LoadScene("Icon " + name);
                    for (var i = 0; i < 3; i++)
                    {
                        host.RunFrame();
                    }

                    host.CaptureNextFrame(Path.Combine(dir, "icon.png"));
                    host.RunFrame();
                    stdout.WriteLine(dir);
                }
            }
            finally
            {
                // Closes the window while the runtime still exists, since the using declaration
                // ends later than this block.
                host.Close();
            }

            return DesktopLauncher.ExitOk;
        }
        finally
        {
            try
            {
                // A delete refused by the file system is swallowed, so a leftover temporary folder
                // neither fails a finished run nor replaces an exception already on its way out.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Moves its object by the clip's time (the frame number, not the clock), so every run draws the same clip.</summary>
    private sealed class Motion : Component
    {
        /// <summary>
        /// Static, so a single assignment in Run sets the time for all moving objects at once.
        /// </summary>
        public static int Frame;

        public Action<Transform, float>? Pose;

        /// <summary>
        /// The cast avoids integer division: frame 36 gives 1.5 s, where 36 / 24 in integers would
        /// give 1 and make the motion jump once a second.
        /// </summary>
        protected override void Update() => Pose?.Invoke(Transform, Frame / (float)FramesPerSecond);
    }

    /// <summary>
    /// Merges the parts into one mesh on one object, so a whole figure moves with a single
    /// transform. Each part's matrix places it relative to the object's origin, and its colour goes
    /// into Combine with it, which is why the material itself stays white.
    /// </summary>
    private static SceneObject Shape(TemplateContext ctx, string name, SceneObject? parent, Vector3 at, params (Mesh Mesh, Matrix4x4 At, Color Color)[] parts)
    {
        var o = ctx.Create(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Combine(parts);
            r.Material = new Material(Color.White);
        });
        return o;
    }

    /// <summary>
    /// System.Numerics applies the left factor of a product first, so callers write rotation or
    /// scale * At(...) to shape a part around its own origin and then move it. The other order
    /// would also turn or scale the offset.
    /// </summary>
    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// Poses receive the object's transform and the clip time in seconds, and must set absolute
    /// values from that time.
    /// </summary>
    private static void Moves(SceneObject o, Action<Transform, float> pose) => o.AddComponent<Motion>(m => m.Pose = pose);

    /// <summary>
    /// Gives a scene its camera and sun. The position is set before LookAt because the aim is
    /// worked out from it. The camera is returned so that a clip can move it; a pose that changes
    /// just the position keeps the aim chosen here.
    /// </summary>
    private static SceneObject SetUp(TemplateContext ctx, Vector3 at, Vector3 lookAt, Color background, float fov = 50)
    {
        var cam = ctx.Create("Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = at;
        cam.Transform.LookAt(lookAt);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fov;
            c.ClearMode = CameraClearMode.SolidColor;
            c.BackgroundColor = background;
        });
        var sun = ctx.Create("Sun");
        sun.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-45, -35, 0));
        sun.AddComponent<Light>(l => l.Intensity = 1.1f);
        return cam;
    }

    /// <summary>
    /// The hero builders are shared by a clip and its icon, so they leave the figure unturned at
    /// the origin for the caller to place. The sail is a thin box turned a quarter around Y, which
    /// lays its 1.1 depth along the hull.
    /// </summary>
    private static SceneObject Boat(TemplateContext ctx) => Shape(ctx, "Boat", null, Vector3.Zero,
        (MeshFactory.Box(2.2f, 0.5f, 0.9f), At(0, 0.25f, 0), Color.FromHex("#C0392B")),
        (MeshFactory.Box(1.8f, 0.12f, 0.8f), At(0, 0.55f, 0), Color.FromHex("#F5E6C8")),
        (MeshFactory.Cylinder(0.05f, 2.2f), At(0, 1.6f, 0), Color.FromHex("#5C4033")),
        (MeshFactory.Box(0.05f, 1.6f, 1.1f), Matrix4x4.CreateRotationY(MathF.PI / 2) * At(0.45f, 1.7f, 0), Color.FromHex("#FFD34E")));

    private static SceneObject Apple(TemplateContext ctx) => Shape(ctx, "Apple", null, Vector3.Zero,
        (MeshFactory.Sphere(0.5f, 20, 14), Matrix4x4.CreateScale(1.05f, 0.95f, 1), Color.FromHex("#E53935")),
        (MeshFactory.Cylinder(0.04f, 0.3f), At(0, 0.55f, 0), Color.FromHex("#5C4033")),
        (MeshFactory.Sphere(0.16f, 10, 6), Matrix4x4.CreateScale(1.6f, 0.35f, 0.8f) * At(0.2f, 0.62f, 0), Color.FromHex("#4CAF50")));

    /// <summary>
    /// The last cone is turned half around X before being moved down, so it points the opposite way
    /// to the nose cone.
    /// </summary>
    private static SceneObject Rocket(TemplateContext ctx) => Shape(ctx, "Rocket", null, Vector3.Zero,
        (MeshFactory.Cylinder(0.28f, 1.1f, 16), Matrix4x4.Identity, Color.FromHex("#EDEFF2")),
        (MeshFactory.Cone(0.28f, 0.5f, 16), At(0, 0.8f, 0), Color.FromHex("#E53935")),
        (MeshFactory.Sphere(0.12f, 10, 8), At(0, 0.2f, 0.22f), Color.FromHex("#5BC0EB")),
        (MeshFactory.Box(0.8f, 0.3f, 0.06f), At(0, -0.45f, 0), Color.FromHex("#E53935")),
        (MeshFactory.Cone(0.2f, 0.45f, 10), Matrix4x4.CreateRotationX(MathF.PI) * At(0, -0.75f, 0), Color.FromHex("#FFD34E")));

    /// <summary>
    /// Spheres with just 6 by 3 divisions come out as coarse, gem-like solids. The paler one is
    /// pushed 0.25 toward +Z so that it shows through the front of the larger one.
    /// </summary>
    private static SceneObject Gem(TemplateContext ctx) => Shape(ctx, "Gem", null, Vector3.Zero,
        (MeshFactory.Sphere(0.5f, 6, 3), Matrix4x4.CreateScale(1, 1.4f, 1), Color.FromHex("#F06FD8")),
        (MeshFactory.Sphere(0.3f, 6, 3), Matrix4x4.CreateScale(1, 1.4f, 1) * At(0, 0.05f, 0.25f), Color.FromHex("#FFC4F2")));

    /// <summary>
    /// An app icon: the game's hero, large and turned a little, on a disc of its ground colour over its sky
    /// colour; drawn square in the middle of the frame (ffmpeg cuts it out and rounds its corners).
    /// </summary>
    private static void Icon(TemplateContext ctx, Func<TemplateContext, SceneObject> hero, string sky, string disc, Vector3 turn, float scale, float lift)
    {
        SetUp(ctx, new Vector3(0, 0, 6), Vector3.Zero, Color.FromHex(sky), 30);
        // The cylinder is turned a quarter around X so that its round face looks at the camera,
        // and it stands 2.5 behind the origin to stay clear of the hero.
        Shape(ctx, "Disc", null, new Vector3(0, 0, -2.5f), (MeshFactory.Cylinder(1.45f, 0.1f, 48), Matrix4x4.CreateRotationX(MathF.PI / 2), Color.FromHex(disc)));
        var h = hero(ctx);
        // The lift recentres a hero whose parts are not spread evenly around its origin. The
        // boat's parts are centred between y 0.25 and 1.7; scaled by 0.68 and lowered by 0.62 they
        // lie between about -0.45 and 0.54.
        h.Transform.LocalPosition = new Vector3(0, lift, 0);
        h.Transform.LocalRotation = MathUtil.FromEulerDegrees(turn);
        h.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>A sailing boat rides the swell past buoys toward an island.</summary>
    private static void OceanDrift(TemplateContext ctx)
    {
        var cam = SetUp(ctx, new Vector3(0, 3.2f, 9), new Vector3(0, 0.6f, 0), Color.FromHex("#7EC8F0"));
        Moves(cam, (t, s) => t.Position = new Vector3(-1.2f + (s * 0.8f), 3.2f, 9));
        var sea = Color.FromHex("#1F7FC8");
        for (var row = 0; row < 9; row++)
        {
            // Rows are 1.6 apart but 1.7 deep, so neighbours overlap by 0.1 and no gap opens
            // between them.
            var z = -8 + (row * 1.6f);
            var shade = Color.Lerp(sea, Color.FromHex("#0B3D91"), row % 2 * 0.35f);
            var wave = Shape(ctx, "Swell", null, new Vector3(0, 0, z), (MeshFactory.Box(40, 0.6f, 1.7f), Matrix4x4.Identity, shade));
            // Each row runs 0.9 radians ahead of the one before it, which turns separate bobbing
            // boxes into a wave that travels away from the camera.
            var phase = row * 0.9f;
            Moves(wave, (t, s) => t.LocalPosition = new Vector3(0, -0.3f + (MathF.Sin((s * 3.2f) + phase) * 0.18f), z));
        }

        Shape(ctx, "Island", null, new Vector3(5.5f, 0, -7),
            (MeshFactory.Sphere(2.6f, 20, 10), At(0, -1.2f, 0), Color.FromHex("#F2D9A0")),
            (MeshFactory.Cylinder(0.12f, 2.4f), At(0.2f, 1.6f, 0), Color.FromHex("#7A5230")),
            (MeshFactory.Sphere(0.9f, 12, 8), At(0.2f, 2.9f, 0), Color.FromHex("#3E8E41")));
        var boat = Boat(ctx);
        Moves(boat, (t, s) =>
        {
            // The boat crosses from x = -5 to about 4.5 by the last frame. Its roll below uses a
            // different rate, 2.6 against 3.2, so that rocking and bobbing drift apart instead of
            // repeating in step.
            t.Position = new Vector3(-5 + (s * 3.2f), 0.05f + (MathF.Sin(s * 3.2f) * 0.15f), 1.5f);
            t.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, MathF.Sin(s * 2.6f) * 8));
        });
        foreach (var (x, z) in new[] { (-2.5f, -2f), (2f, -3.5f), (4.5f, 0.5f) })
        {
            var buoy = Shape(ctx, "Buoy", null, new Vector3(x, 0, z),
                (MeshFactory.Sphere(0.3f, 12, 8), At(0, 0.2f, 0), Color.FromHex("#FF7B00")),
                (MeshFactory.Cylinder(0.05f, 0.6f), At(0, 0.6f, 0), Color.White));
            var px = x;
            // The buoy's own x doubles as its phase, so the three do not bob together.
            Moves(buoy, (t, s) => t.LocalPosition = new Vector3(px, MathF.Sin((s * 3.2f) + px) * 0.12f, z));
        }
    }

    /// <summary>Apples fall from the trees of an orchard into a basket that runs to catch them.</summary>
    private static void PixelOrchard(TemplateContext ctx)
    {
        SetUp(ctx, new Vector3(0, 4, 10), new Vector3(0, 1.4f, 0), Color.FromHex("#BDE8FF"));
        Shape(ctx, "Field", null, Vector3.Zero, (MeshFactory.Box(30, 0.2f, 20), At(0, -0.1f, 0), Color.FromHex("#7CC242")));
        // Slightly thicker and higher than the field, so the two top faces do not share a plane
        // and flicker.
        Shape(ctx, "Path", null, Vector3.Zero, (MeshFactory.Box(30, 0.22f, 1.6f), At(0, -0.09f, 2.2f), Color.FromHex("#D9C9A3")));
        var trees = new[] { -4.5f, 0f, 4.5f };
        foreach (var x in trees)
        {
            Shape(ctx, "Tree", null, new Vector3(x, 0, -1.5f),
                (MeshFactory.Cylinder(0.22f, 2), At(0, 1, 0), Color.FromHex("#7A5230")),
                (MeshFactory.Sphere(1.5f, 16, 10), At(0, 2.8f, 0), Color.FromHex("#1E5E2A")),
                (MeshFactory.Sphere(1.0f, 12, 8), At(0.7f, 3.4f, 0.4f), Color.FromHex("#2E8B3A")));
            foreach (var (ax, ay) in new[] { (-0.8f, 2.6f), (0.6f, 2.2f), (0.1f, 3.6f) })
            {
                Shape(ctx, "Apple", null, new Vector3(x + ax, ay, -0.2f), (MeshFactory.Sphere(0.2f, 10, 8), Matrix4x4.Identity, Color.FromHex("#E53935")));
            }
        }

        // One apple a second drops from a tree in turn; the basket runs under it.
        for (var i = 0; i < 3; i++)
        {
            var x = trees[i];
            // A for loop has one i for all its passes, so a lambda that captured it would later
            // read 3. This copy gives each apple its own starting second.
            var start = i;
            var apple = Shape(ctx, "Falling Apple", null, new Vector3(x, 3, 0.6f), (MeshFactory.Sphere(0.24f, 10, 8), Matrix4x4.Identity, Color.FromHex("#E53935")));
            Moves(apple, (t, s) =>
            {
                // The apple hangs still until its second begins, then falls with the square of the
                // time while drifting forward. Halfway, k = 0.5 puts it at y = 2.4 and z = 1.3; it
                // ends at y = 0.6 and z = 2, and is then hidden by a zero scale.
                var k = Math.Clamp(s - start, 0, 1);
                t.LocalPosition = new Vector3(x, 3 - (2.4f * k * k), 0.6f + (k * 1.4f));
                t.LocalScale = s - start > 1 ? Vector3.Zero : Vector3.One;
            });
        }

        var basket = Shape(ctx, "Basket", null, Vector3.Zero,
            (MeshFactory.Cylinder(0.6f, 0.5f, 16), At(0, 0.25f, 0), Color.FromHex("#A0662B")),
            (MeshFactory.Cylinder(0.64f, 0.08f, 16), At(0, 0.5f, 0), Color.FromHex("#7A4A1E")),
            (MeshFactory.Sphere(0.22f, 10, 8), At(0.2f, 0.55f, 0.1f), Color.FromHex("#E53935")));
        Moves(basket, (t, s) =>
        {
            // Stopping short of 3 keeps the whole part within 0 to 2, the valid indexes of trees.
            // On the last leg the target is capped to the same tree, so the basket stays there.
            var leg = Math.Clamp(s, 0, 2.99f);
            var from = trees[(int)leg];
            var to = trees[Math.Min(2, (int)leg + 1)];
            var k = Math.Clamp((leg % 1) * 1.6f - 0.6f, 0, 1);
            t.LocalPosition = new Vector3(from + ((to - from) * k), 0, 2);
        });
    }

    /// <summary>A rocket hops from planet to planet among the stars.</summary>
    private static void RocketHop(TemplateContext ctx)
    {
        var cam = SetUp(ctx, new Vector3(0, 1.5f, 11), new Vector3(0, 0.5f, 0), Color.FromHex("#1A0838"), 55);
        Moves(cam, (t, s) => t.Position = new Vector3(-0.5f + (s * 0.6f), 1.5f, 11));
        var planets = new (Vector3 At, float R, string Hex)[]
        {
            (new Vector3(-5, -1.5f, 0), 1.6f, "#7B2FBF"),
            (new Vector3(0, -0.5f, -1), 1.3f, "#FF8A1F"),
            (new Vector3(5, -1.8f, 0), 1.8f, "#12A89D"),
        };
        foreach (var (at, r, hex) in planets)
        {
            var p = Shape(ctx, "Planet", null, at,
                (MeshFactory.Sphere(r, 24, 14), Matrix4x4.Identity, Color.FromHex(hex)),
                (MeshFactory.Cylinder(r * 1.5f, 0.04f, 24), Matrix4x4.CreateRotationX(0.35f), Color.Lerp(Color.FromHex(hex), Color.White, 0.5f)));
            // The sphere is a single colour, so it is the tilted disc around it that makes the
            // spin visible.
            Moves(p, (t, s) => t.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, s * 40, 0)));
        }

        // Stars spread by a fixed little hash, the same in every run.
        static float Spread(int i, int k) => ((uint)((i * 2654435761u) ^ (k * 40503u)) % 1000) / 1000f;
        for (var i = 0; i < 40; i++)
        {
            // Spread returns 0 up to 0.999, and its second argument picks an independent value for
            // each property. Stars land at x -15 to 15, y -5 to 9 and z -6 to -12, which is behind
            // the planets.
            Shape(ctx, "Star", null, new Vector3((Spread(i, 1) * 30) - 15, (Spread(i, 2) * 14) - 5, -6 - (Spread(i, 3) * 6)),
                (MeshFactory.Sphere(0.06f + (Spread(i, 4) * 0.06f), 6, 4), Matrix4x4.Identity, Color.FromHex("#FFF6D5")));
        }

        var rocket = Rocket(ctx);
        Moves(rocket, (t, s) =>
        {
            // Two hops of 1.5 s: up from one planet's top in an arc, down onto the next.
            var hop = Math.Min(1, (int)(s / 1.5f));
            // Progress within the current hop: at s = 2 the second hop is running and k = 0.5 /
            // 1.5 = 0.33. Capping hop at 1 keeps planets[hop + 1] inside the three entries.
            var k = Math.Clamp((s - (hop * 1.5f)) / 1.5f, 0, 1);
            var a = planets[hop].At + new Vector3(0, planets[hop].R + 0.6f, 0);
            var b = planets[hop + 1].At + new Vector3(0, planets[hop + 1].R + 0.6f, 0);
            // The sine adds nothing at either end and 2.4 in the middle, so the arc meets both
            // planets exactly.
            var p = Vector3.Lerp(a, b, k) + new Vector3(0, MathF.Sin(k * MathF.PI) * 2.4f, 0);
            t.Position = p;
            // The lean goes from -50 degrees at take-off through upright at the top to +50 at
            // landing. The sign would mirror it for a hop to the left.
            t.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, -MathF.Cos(k * MathF.PI) * 50 * MathF.Sign(b.X - a.X)));
        });
    }

    /// <summary>A gem glides through the corridors of a maze, seen from above.</summary>
    private static void CrystalMaze(TemplateContext ctx)
    {
        var cam = SetUp(ctx, new Vector3(0, 10, 7), new Vector3(0, 0, -0.5f), Color.FromHex("#06343F"), 50);
        Moves(cam, (t, s) =>
        {
            t.Position = new Vector3(MathF.Sin(s * 0.7f) * 1.5f, 10, 7);
            // Aimed again in each frame, because the sideways sway would otherwise move the maze
            // off centre.
            t.LookAt(new Vector3(0, 0, -0.5f));
        });
        Shape(ctx, "Floor", null, Vector3.Zero, (MeshFactory.Box(14, 0.2f, 10), At(0, -0.1f, 0), Color.FromHex("#12A89D")));
        var wall = Color.FromHex("#0B5563");
        // Four outer walls, then three inner ones that each leave a gap 3 wide at alternating
        // ends: z 2 to 5, -5 to -2, and 2 to 5 again. The gem's route below passes through the
        // first two gaps, so walls and route must be changed together.
        var walls = new (float X, float Z, float W, float D)[]
        {
            (0, -5, 14, 0.4f), (0, 5, 14, 0.4f), (-7, 0, 0.4f, 10), (7, 0, 0.4f, 10),
            (-3.5f, -1.5f, 0.4f, 7), (0, 1.5f, 0.4f, 7), (3.5f, -1.5f, 0.4f, 7),
        };
        foreach (var (x, z, w, d) in walls)
        {
            Shape(ctx, "Wall", null, new Vector3(x, 0, z), (MeshFactory.Box(w, 1, d), At(0, 0.5f, 0), wall));
        }

        foreach (var (x, z) in new[] { (-5.2f, 3.5f), (1.8f, -3.5f), (5.2f, 3.5f) })
        {
            var shard = Shape(ctx, "Shard", null, new Vector3(x, 0.5f, z), (MeshFactory.Sphere(0.25f, 4, 2), Matrix4x4.Identity, Color.FromHex("#FFD34E")));
            Moves(shard, (t, s) => t.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, s * 180, 0)));
        }

        // The gem's way: down the first corridor, over, up the second, over, down the third.
        var way = new[] { new Vector3(-5.2f, 0.6f, -3.5f), new Vector3(-5.2f, 0.6f, 3.5f), new Vector3(-1.8f, 0.6f, 3.5f), new Vector3(-1.8f, 0.6f, -3.5f), new Vector3(1.8f, 0.6f, -3.5f), new Vector3(1.8f, 0.6f, 3.5f) };
        var gem = Gem(ctx);
        Moves(gem, (t, s) =>
        {
            // Spreads the five legs evenly over the clip, 0.6 s each whatever their length, so the
            // gem is faster along corridors than across. At s = 1.5, along is 2.5, halfway down
            // the third leg at x = -1.8, z = 0. The cap on i keeps way[i + 1] in range.
            var along = s / Seconds * (way.Length - 1);
            var i = Math.Min(way.Length - 2, (int)along);
            t.Position = Vector3.Lerp(way[i], way[i + 1], along - i) + new Vector3(0, MathF.Sin(s * 6) * 0.1f, 0);
            t.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, s * 120, 0));
        });
    }
}
