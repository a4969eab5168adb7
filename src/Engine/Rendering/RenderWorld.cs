using System.Numerics;
using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// What a renderer draws for one runtime: the enabled cameras, mesh renderers and lights, kept as they enable
/// and disable so drawing costs nothing per object that is switched off, and the scene's ambient light.
/// </summary>
public sealed class RenderWorld : IRuntimeService<RenderWorld>
{
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Outline> outlines = [];
    private readonly List<ParticleBurst> bursts = [];
    private readonly List<BeamLine> beams = [];
    private readonly List<BlobShadow> shadows = [];
    private readonly List<Trail> trails = [];

    /// <summary>The render world of a runtime, made on first use.</summary>
    public static RenderWorld For(GameRuntime runtime) => runtime.Service<RenderWorld>();

    static RenderWorld IRuntimeService<RenderWorld>.Create(GameRuntime runtime) => new();

    /// <summary>Light that reaches every surface, lit by the sun or not.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);

    /// <summary>
    /// Colour of the light that wraps around silhouettes (alpha is its strength); transparent for none.
    /// </summary>
    public Color RimColor { get; set; } = new(1f, 0.95f, 0.85f, 0.35f);

    /// <summary>Bands the sun's light is cut into on lit surfaces; 0 lights smoothly.</summary>
    public int ToonBands { get; set; } = 3;

    /// <summary>
    /// How hard the screen's cameras shake (0..1); the renderer offsets their view by its square and lets it
    /// fade. Only the drawn picture moves: cameras, aim and rays stay where the game put them.
    /// </summary>
    public float ShakeTrauma { get; set; }

    /// <summary>Adds to the shake, up to full.</summary>
    public void Shake(float amount) => ShakeTrauma = Math.Clamp(ShakeTrauma + amount, 0, 1);

    /// <summary>Enabled mesh renderers, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => renderers;

    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Enabled outlines; each covers the mesh renderers of its object and its descendants.</summary>
    public IReadOnlyList<Outline> Outlines => outlines;

    /// <summary>Enabled particle bursts.</summary>
    public IReadOnlyList<ParticleBurst> ParticleBursts => bursts;

    /// <summary>Enabled beam lines (drawn only while <see cref="BeamLine.Visible"/>).</summary>
    public IReadOnlyList<BeamLine> BeamLines => beams;

    /// <summary>Enabled trails.</summary>
    public IReadOnlyList<Trail> Trails => trails;

    /// <summary>Enabled blob shadows.</summary>
    public IReadOnlyList<BlobShadow> BlobShadows => shadows;

    /// <summary>Enabled cameras, lowest <see cref="Camera.Depth"/> first (ties keep enabling order).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The brightest enabled light, or null when the scene has none.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in lights)
            {
                if (best is null || l.Intensity > best.Intensity)
                {
                    best = l;
                }
            }

            return best;
        }
    }

    /// <summary>The sun's direction of travel and colour times intensity; straight down in white when there is none.</summary>
    public (Vector3 Direction, Color Color) Sun()
    {
        var l = MainLight;
        if (l is null)
        {
            return (-Vector3.UnitY, Color.Black);
        }

        var c = l.Color * l.Intensity;
        return (Vector3.Normalize(l.Direction), c with { A = 1 });
    }

    internal void Add(MeshRenderer r)
    {
        if (r.Slot >= 0)
        {
            return;
        }

        r.Slot = renderers.Count;
        renderers.Add(r);
    }

    // Swap-remove through the renderer's slot: crowds enable and disable thousands of parts.
    internal void Remove(MeshRenderer r)
    {
        var at = r.Slot;
        if (at < 0 || at >= renderers.Count || renderers[at] != r)
        {
            return;
        }

        var last = renderers[^1];
        renderers[at] = last;
        last.Slot = at;
        renderers.RemoveAt(renderers.Count - 1);
        r.Slot = -1;
    }

    internal void Add(Light l) => AddOnce(lights, l);

    internal void Add(Outline o) => AddOnce(outlines, o);

    internal void Remove(Outline o) => outlines.Remove(o);

    internal void Add(ParticleBurst b) => AddOnce(bursts, b);

    internal void Remove(ParticleBurst b) => bursts.Remove(b);

    internal void Add(BeamLine b) => AddOnce(beams, b);

    internal void Remove(BeamLine b) => beams.Remove(b);

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(Trail t) => AddOnce(trails, t);

    internal void Remove(Trail t) => trails.Remove(t);

    internal void Add(BlobShadow s) => AddOnce(shadows, s);

    internal void Remove(BlobShadow s) => shadows.Remove(s);

    internal void Add(Camera c)
    {
        if (cameras.Contains(c))
        {
            return;
        }

        // Insert after every camera of lower or equal depth: a stable order by depth.
        var at = cameras.Count;
        while (at > 0 && cameras[at - 1].Depth > c.Depth)
        {
            at--;
        }

        cameras.Insert(at, c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    /// <summary>The cameras sorted by their current depth (depth may change after enabling).</summary>
    public void CamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(cameras);
        // Insertion sort: stable and the list is nearly always sorted already.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = c;
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
