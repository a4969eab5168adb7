/*
 * Keeps GPU copies of engine meshes and textures in step with their owners. A lookup starts at the
 * owner's NativeHandle: a copy that still matches is returned at once, otherwise it is built or
 * refreshed and stored back there. The first upload also adds a list entry, and a refresh reuses
 * the same GpuMesh or GpuTexture object, so that entry stays right and is not doubled. Sweep
 * counts its calls and frees copies whose owner is gone; Dispose frees the rest. These paths call
 * raylib, so they belong on the thread that owns the graphics context.
 */
using System.Runtime.InteropServices;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Video;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>
/// Uploads meshes and textures on first use and again when their version moves. Uploaded copies are
/// tracked weakly: once the engine object is collected, its GPU memory is freed at the next sweep.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    /// <summary>
    /// The owner is held weakly because a strong reference here would keep it alive and Sweep would
    /// never find it collected.
    /// </summary>
    private readonly List<(WeakReference<object> Owner, GpuMesh Gpu)> meshes = [];
    private readonly List<(WeakReference<object> Owner, GpuTexture Gpu)> textures = [];
    private int framesSinceSweep;

    public int MeshCount => meshes.Count;

    public int TextureCount => textures.Count;

    public unsafe GpuMesh Mesh(Mesh mesh)
    {
        if (mesh.NativeHandle is GpuMesh gpu && gpu.Version == mesh.Version)
        {
            return gpu;
        }

        // The old buffers are unloaded before gpu.Mesh is overwritten, since the struct holds the
        // only handles to them here.
        if (mesh.NativeHandle is GpuMesh stale)
        {
            RL.UnloadMesh(stale.Mesh);
            gpu = stale;
        }
        else
        {
            gpu = new GpuMesh();
            meshes.Add((new WeakReference<object>(mesh), gpu));
        }

        gpu.Mesh = MeshUpload.Build(mesh);
        // An empty mesh comes back from Build without arrays, so there is nothing to upload or
        // release. Its version is still recorded below, so it is not rebuilt until that moves.
        if (gpu.Mesh.VertexCount > 0)
        {
            RL.UploadMesh(ref gpu.Mesh, false);
            // Must follow the upload, which reads these arrays.
            MeshUpload.ReleaseArrays(ref gpu.Mesh);
        }

        gpu.Version = mesh.Version;
        mesh.NativeHandle = gpu;
        return gpu;
    }

    /// <summary>The drawable texture of an engine texture, or null when it has nothing to show yet.</summary>
    public GpuTexture? Texture(Texture texture)
    {
        switch (texture)
        {
            case Texture2D t2:
                return Picture(t2, t2.Pixels, t2.Bilinear);
            case VideoTexture video:
                return video.Pixels is { } frame && video.Width > 0 ? Picture(video, frame, true) : null;
            case RenderTexture:
                // A render texture is not created here: the result is null until Target has made
                // one for it.
                return texture.NativeHandle as GpuTexture is { IsTarget: true } g ? g : null;
            default:
                return texture.NativeHandle as GpuTexture;
        }
    }

    /// <summary>The render target of a render texture, made or resized to its current size.</summary>
    public GpuTexture Target(RenderTexture rt)
    {
        // Compared by size rather than version, as the contents are drawn on the GPU and not
        // uploaded.
        if (rt.NativeHandle is GpuTexture { IsTarget: true } g && g.Target.Texture.Width == rt.Width && g.Target.Texture.Height == rt.Height)
        {
            return g;
        }

        if (rt.NativeHandle is GpuTexture { IsTarget: true } old)
        {
            RL.UnloadRenderTexture(old.Target);
            g = old;
        }
        else
        {
            g = new GpuTexture { IsTarget = true };
            textures.Add((new WeakReference<object>(rt), g));
        }

        g.Target = RL.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
        // The same GL texture as the target's colour image, not a second one, so Unload frees it
        // through the target alone.
        g.Texture = g.Target.Texture;
        RL.SetTextureFilter(g.Texture, Raylib_cs.TextureFilter.Bilinear);
        rt.NativeHandle = g;
        return g;
    }

    /// <summary>Frees what belonged to collected meshes and textures, every few seconds.</summary>
    public void Sweep()
    {
        // Runs on every 300th call, about five seconds at one call per frame and 60 frames a
        // second.
        if (++framesSinceSweep < 300)
        {
            return;
        }

        framesSinceSweep = 0;
        meshes.RemoveAll(static e =>
        {
            if (e.Owner.TryGetTarget(out _))
            {
                return false;
            }

            // Done here and not in a finalizer, which would run on a thread without the graphics
            // context.
            RL.UnloadMesh(e.Gpu.Mesh);
            return true;
        });
        textures.RemoveAll(static e =>
        {
            if (e.Owner.TryGetTarget(out _))
            {
                return false;
            }

            Unload(e.Gpu);
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in meshes)
        {
            RL.UnloadMesh(gpu.Mesh);
        }

        foreach (var (_, gpu) in textures)
        {
            Unload(gpu);
        }

        meshes.Clear();
        textures.Clear();
    }

    private static void Unload(GpuTexture g)
    {
        if (g.IsTarget)
        {
            RL.UnloadRenderTexture(g.Target);
        }
        else
        {
            RL.UnloadTexture(g.Texture);
        }
    }

    private unsafe GpuTexture Picture(Texture t, byte[] pixels, bool bilinear)
    {
        // The filter is part of the match, so changing it alone also goes through the upload
        // below.
        if (t.NativeHandle is GpuTexture g && !g.IsTarget && g.Version == t.Version && g.Bilinear == bilinear)
        {
            return g;
        }

        var fresh = t.NativeHandle is not GpuTexture { IsTarget: false };
        if (fresh)
        {
            g = new GpuTexture();
            textures.Add((new WeakReference<object>(t), g));
        }
        else
        {
            g = (GpuTexture)t.NativeHandle!;
        }

        // raylib reads through a raw pointer, so the array is pinned for the call; both calls copy
        // the data to the GPU before returning. Four bytes per pixel are read: 64 by 32 needs
        // 8,192.
        fixed (byte* p = pixels)
        {
            // UpdateTexture overwrites a texture at its existing size, so a new size needs a new
            // texture.
            if (fresh || g.Texture.Width != t.Width || g.Texture.Height != t.Height)
            {
                if (!fresh)
                {
                    RL.UnloadTexture(g.Texture);
                }

                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = t.Width,
                    Height = t.Height,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                g.Texture = RL.LoadTextureFromImage(image);
            }
            else
            {
                RL.UpdateTexture(g.Texture, p);
            }
        }

        RL.SetTextureFilter(g.Texture, bilinear ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
        g.Bilinear = bilinear;
        g.Version = t.Version;
        t.NativeHandle = g;
        return g;
    }
}
