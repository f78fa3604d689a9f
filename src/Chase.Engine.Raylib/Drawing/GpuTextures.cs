namespace Chase.Engine.Raylib;

/// <summary>Uploads engine textures and makes GPU targets for render textures.</summary>
internal static unsafe class GpuTextures
{
    private sealed class Entry
    {
        public RlTexture Texture;
        public RlRenderTexture Target;
        /// <summary>The second target of a double-buffered render texture, drawn into while the first is shown.</summary>
        public RlRenderTexture Back;
        public bool IsTarget;
        public int Count = int.MinValue;
        public int Width, Height;
        public WeakReference<Texture>? Owner;
        /// <summary>Copies of a texture uploaded more than once, used in turn; null until the first re-upload.</summary>
        public RlTexture[]? Ring;
        public int RingIndex;
        public byte[]? Pixels;
        public int Window = s_window;
    }

    /// <summary>Counts windows closed: a texture's handle from an earlier window's GL context names nothing now.</summary>
    private static int s_window;

    private static Entry? EntryOf(Texture t) => t.nativeHandle is Entry e && e.Window == s_window ? e : null;

    private const int RingSize = 3;

    private static readonly List<Entry> s_all = new();
    private static RlTexture s_white;

    /// <summary>A 1×1 white texture for untextured drawing.</summary>
    public static RlTexture White
    {
        get
        {
            if (s_white.Id == 0)
            {
                var img = RL.GenImageColor(1, 1, new RlColor(255, 255, 255, 255));
                s_white = RL.LoadTextureFromImage(img);
                RL.UnloadImage(img);
            }
            return s_white;
        }
    }

    /// <summary>The GPU texture of <paramref name="tex"/>; <paramref name="flippedV"/> is true for render targets
    /// (their rows are stored bottom first, so engine v maps straight to GPU v).</summary>
    public static RlTexture Get(Texture? tex, out bool flippedV)
    {
        flippedV = false;
        if (tex == null || !tex.IsAlive) return White;
        if (tex is RenderTexture rt) { flippedV = true; return Target(rt).Texture; }
        if (tex is not Texture2D t2) return White;
        var e = EntryOf(tex);
        if (e == null || e.Width != t2.width || e.Height != t2.height)
        {
            if (e != null) Free(e);
            e = new Entry { Width = t2.width, Height = t2.height, Owner = new WeakReference<Texture>(tex) };
            var img = new RlImage { Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var bytes = new byte[t2.width * t2.height * 4];
            t2.CopyRgbaTopDown(bytes);
            fixed (byte* p = bytes) { img.Data = p; e.Texture = RL.LoadTextureFromImage(img); }
            e.Count = t2.updateCount;
            ApplyFilter(e.Texture, tex);
            tex.nativeHandle = e;
            s_all.Add(e);
        }
        else if (e.Count != t2.updateCount)
        {
            var bytes = e.Pixels ??= new byte[t2.width * t2.height * 4];
            t2.CopyRgbaTopDown(bytes);
            // A texture changed again and again (the fog) goes round copies: writing the one the last frames still
            // read would make the software renderer finish them first.
            if (e.Ring == null)
            {
                e.Ring = new RlTexture[RingSize];
                e.Ring[0] = e.Texture;
            }
            e.RingIndex = (e.RingIndex + 1) % RingSize;
            ref var next = ref e.Ring[e.RingIndex];
            if (next.Id == 0)
            {
                var img = new RlImage { Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                fixed (byte* p = bytes) { img.Data = p; next = RL.LoadTextureFromImage(img); }
            }
            else fixed (byte* p = bytes) RL.UpdateTexture(next, p);
            e.Texture = next;
            e.Count = t2.updateCount;
            ApplyFilter(e.Texture, tex);
        }
        return e.Texture;
    }

    public static RlRenderTexture Target(RenderTexture rt)
    {
        var e = EntryOf(rt);
        if (e == null || e.Width != rt.width || e.Height != rt.height)
        {
            if (e != null) Free(e);
            e = new Entry { IsTarget = true, Width = rt.width, Height = rt.height, Target = RL.LoadRenderTexture(rt.width, rt.height), Owner = new WeakReference<Texture>(rt) };
            e.Texture = e.Target.Texture;
            RL.SetTextureFilter(e.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            rt.nativeHandle = e;
            s_all.Add(e);
        }
        return e.Target;
    }

    /// <summary>The GPU target a camera draws into. Double-buffered, it draws into a second target and shows the
    /// picture of its previous draw: sampling a target the software renderer is still drawing makes it finish the
    /// whole frame so far first, which stalls the frame in the middle.</summary>
    public static RlRenderTexture DrawInto(RenderTexture rt, bool doubleBuffered)
    {
        var front = Target(rt);
        if (!doubleBuffered) return front;
        var e = (Entry)rt.nativeHandle!;
        if (e.Back.Id == 0)
        {
            // The first picture is shown at once; double-buffering starts with the next.
            e.Back = RL.LoadRenderTexture(rt.width, rt.height);
            RL.SetTextureFilter(e.Back.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            return front;
        }
        // Show the last finished picture and draw into the older one.
        (e.Target, e.Back) = (e.Back, e.Target);
        e.Texture = e.Target.Texture;
        return e.Back;
    }

    private static void ApplyFilter(RlTexture t, Texture src)
    {
        RL.SetTextureFilter(t, src.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(t, src.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private static void Free(Entry e)
    {
        if (e.IsTarget)
        {
            RL.UnloadRenderTexture(e.Target);
            if (e.Back.Id != 0) RL.UnloadRenderTexture(e.Back);
        }
        else if (e.Ring != null) { foreach (var t in e.Ring) if (t.Id != 0) RL.UnloadTexture(t); }
        else RL.UnloadTexture(e.Texture);
        s_all.Remove(e);
    }

    /// <summary>Frees the GPU copies of textures that were destroyed or collected.</summary>
    public static int Sweep()
    {
        int freed = 0;
        foreach (var e in s_all.ToArray())
        {
            if (e.Owner == null) continue;
            if (e.Owner.TryGetTarget(out var t) && t.IsAlive && ReferenceEquals(t.nativeHandle, e)) continue;
            Free(e);
            if (t != null && ReferenceEquals(t.nativeHandle, e)) t.nativeHandle = null;
            freed++;
        }
        return freed;
    }

    public static int Count => s_all.Count;

    public static void UnloadAll()
    {
        foreach (var e in s_all.ToArray()) Free(e);
        if (s_white.Id != 0) RL.UnloadTexture(s_white);
        s_white = default;
        s_window++;
    }
}
