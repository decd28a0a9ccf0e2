namespace Tessera.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
/// <summary>
/// How a texture keeps its texels. Every format but <see cref="R8"/> keeps four bytes a texel;
/// R8 keeps one grey byte a texel (a quarter of the memory), read back as that grey, opaque.
/// </summary>
public enum TextureFormat { RGBA32, RGB24, ARGB32, Alpha8, R8 }

/// <summary>Integer rectangle of texels: x, y from the bottom-left, width and height.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public RectInt Union(RectInt o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new RectInt(x0, y0, Math.Max(XMax, o.XMax) - x0, Math.Max(YMax, o.YMax) - y0);
    }
}

/// <summary>
/// A 2D texture of 32-bit RGBA pixels, bottom row first (index = x + y * width), or of one grey
/// byte a texel (<see cref="TextureFormat.R8"/>: colours written are kept as their grey). Changes
/// are made on the CPU copy and published by <see cref="Apply"/>, which bumps <see cref="Version"/>
/// and remembers the changed region so a drawing backend re-uploads only that.
/// </summary>
public sealed class Texture2D
{
    Color32[]? _pixels;
    byte[]? _grey;          // the texels of an R8 texture (then _pixels stays null); from GreyPool, maybe longer than the texels
    /// <summary>
    /// Single-channel textures are mostly written once and let go of after their upload (a big
    /// picture's number tiles, a megabyte each): their arrays go back to this pool for the next one,
    /// rather than piling up as garbage until a full collection.
    /// </summary>
    static readonly System.Buffers.ArrayPool<byte> GreyPool = System.Buffers.ArrayPool<byte>.Create(4 * 1024 * 1024, 8);

    static byte[] RentGrey(int n)
    {
        var a = GreyPool.Rent(n);
        Array.Clear(a, 0, n);
        return a;
    }
    RectInt _pendingDirty;   // changed since the last Apply
    RectInt _appliedDirty;   // published by Apply, not yet taken by the backend
    bool _fullUpload = true;
    static int s_nextId;

    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public string name { get; set; } = "";
    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public bool MipMaps { get; }
    public TextureFormat Format { get; }
    public bool isReadable { get; private set; } = true;
    /// <summary>Changes on every Apply and resize; a backend compares it with what it uploaded.</summary>
    public int Version { get; private set; } = 1;
    public bool IsDestroyed { get; private set; }

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width} x {height} is not positive.");
        this.width = width;
        this.height = height;
        Format = format;
        MipMaps = mipChain;
        if (format == TextureFormat.R8) _grey = RentGrey(width * height);
        else _pixels = new Color32[width * height];
    }

    /// <summary>One grey byte a texel.</summary>
    public bool IsSingleChannel => Format == TextureFormat.R8;
    /// <summary>Bytes a texel takes in CPU memory and on its way to the GPU.</summary>
    public int BytesPerTexel => IsSingleChannel ? 1 : 4;

    Color32[] Pixels
    {
        get
        {
            if (!isReadable || (_pixels == null && _grey == null))
                throw new InvalidOperationException($"Texture '{name}' is not readable: its CPU copy was released.");
            if (_pixels == null)
                throw new InvalidOperationException($"Texture '{name}' keeps one grey byte a texel: use GreySpan.");
            return _pixels;
        }
    }

    Span<byte> Grey
    {
        get
        {
            if (!isReadable || _grey == null)
                throw new InvalidOperationException($"Texture '{name}' is not readable: its CPU copy was released.");
            return _grey.AsSpan(0, width * height);
        }
    }

    /// <summary>The grey a single-channel texture keeps for a colour (Rec. 601 weights; a grey stays itself).</summary>
    public static byte GreyOf(Color32 c) => (byte)((c.r * 299 + c.g * 587 + c.b * 114 + 500) / 1000);

    static Color32 FromGrey(byte v) => new(v, v, v, 255);

    void MarkDirty(int x, int y, int w, int h) => _pendingDirty = _pendingDirty.Union(new RectInt(x, y, w, h));

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return IsSingleChannel ? FromGrey(Grey[x + y * width]) : Pixels[x + y * width];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color c) => SetPixel32(x, y, c);

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        if (IsSingleChannel) Grey[x + y * width] = GreyOf(c);
        else Pixels[x + y * width] = c;
        MarkDirty(x, y, 1, 1);
    }

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        if (!IsSingleChannel) return (Color32[])Pixels.Clone();
        var g = Grey;
        var res = new Color32[g.Length];
        for (int i = 0; i < g.Length; i++) res[i] = FromGrey(g[i]);
        return res;
    }

    /// <summary>Direct access to the pixel array for fast loops; call <see cref="MarkAllDirty"/> after writing.</summary>
    public Span<Color32> PixelSpan => Pixels;

    /// <summary>Direct access to a single-channel texture's grey bytes; call <see cref="MarkAllDirty"/> after writing.</summary>
    public Span<byte> GreySpan => Grey;

    public Color[] GetPixels()
    {
        var src = GetPixels32();
        var res = new Color[src.Length];
        for (int i = 0; i < src.Length; i++) res[i] = src[i];
        return res;
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != width * height)
            throw new ArgumentException($"SetPixels32 needs {width * height} pixels, got {colors.Length}.");
        if (IsSingleChannel)
        {
            var g = Grey;
            for (int i = 0; i < colors.Length; i++) g[i] = GreyOf(colors[i]);
        }
        else Array.Copy(colors, Pixels, colors.Length);
        MarkAllDirty();
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != width * height)
            throw new ArgumentException($"SetPixels needs {width * height} pixels, got {colors.Length}.");
        if (IsSingleChannel)
        {
            var g = Grey;
            for (int i = 0; i < colors.Length; i++) g[i] = GreyOf(colors[i]);
        }
        else
        {
            var dst = Pixels;
            for (int i = 0; i < colors.Length; i++) dst[i] = colors[i];
        }
        MarkAllDirty();
    }

    /// <summary>Writes a block of pixels (bottom row first) at x, y.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        if (x < 0 || y < 0 || x + blockWidth > width || y + blockHeight > height || colors.Length < blockWidth * blockHeight)
            throw new ArgumentException("Pixel block lies outside the texture.");
        if (IsSingleChannel)
        {
            var g = Grey;
            for (int row = 0; row < blockHeight; row++)
                for (int i = 0; i < blockWidth; i++) g[x + i + (y + row) * width] = GreyOf(colors[i + row * blockWidth]);
        }
        else
        {
            var dst = Pixels;
            for (int row = 0; row < blockHeight; row++)
                Array.Copy(colors, row * blockWidth, dst, x + (y + row) * width, blockWidth);
        }
        MarkDirty(x, y, blockWidth, blockHeight);
    }

    public void MarkAllDirty() => MarkDirty(0, 0, width, height);

    public void Fill(Color32 c)
    {
        if (IsSingleChannel) Grey.Fill(GreyOf(c));
        else Array.Fill(Pixels, c);
        MarkAllDirty();
    }

    /// <summary>Publishes the changes. With <paramref name="makeNoLongerReadable"/> the CPU copy is dropped once uploaded.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        _appliedDirty = _appliedDirty.Union(_pendingDirty);
        _pendingDirty = default;
        Version++;
        if (makeNoLongerReadable)
        {
            isReadable = false;
            var w = World.CurrentInFlow;
            // Nothing will upload it (no window: headless runs, tools): the copy is of no use.
            if (w != null && w.Drawer is not { UploadsTextures: true }) ReleaseCpuCopy();
            // Uploaded at the next frame whether drawn or not, so the copy goes at once.
            else if (w != null && HasCpuCopy) w.QueueUpload(this);
        }
    }

    void ReleaseCpuCopy()
    {
        _pixels = null;
        if (_grey != null) GreyPool.Return(_grey);
        _grey = null;
    }

    /// <summary>Whether the pixels are still held in CPU memory (readable, or waiting for their upload).</summary>
    public bool HasCpuCopy => _pixels != null || _grey != null;

    /// <summary>Changes size and clears the pixels.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) return false;
        width = newWidth; height = newHeight;
        if (IsSingleChannel)
        {
            ReleaseCpuCopy();
            _grey = RentGrey(newWidth * newHeight);
        }
        else _pixels = new Color32[newWidth * newHeight];
        isReadable = true;
        _pendingDirty = default; _appliedDirty = default;
        _fullUpload = true;
        Version++;
        return true;
    }

    /// <summary>
    /// For a drawing backend: what to upload since its last call. Returns false when nothing
    /// changed; <paramref name="full"/> is true when the whole texture must be (re)created.
    /// The pixel data stays available until <see cref="UploadDone"/>.
    /// </summary>
    public bool TakeUpload(out RectInt region, out bool full, out ReadOnlySpan<Color32> pixels)
    {
        if (IsSingleChannel) throw new InvalidOperationException($"Texture '{name}' keeps one grey byte a texel: use TakeUploadBytes.");
        pixels = _pixels;
        return PendingUpload(out region, out full) && _pixels != null;
    }

    /// <summary>
    /// <see cref="TakeUpload"/> for any format: the texels as they are kept, <see cref="BytesPerTexel"/>
    /// bytes each (R, G, B, A for four; the grey for one), bottom row first.
    /// </summary>
    public bool TakeUploadBytes(out RectInt region, out bool full, out ReadOnlySpan<byte> data)
    {
        data = IsSingleChannel ? _grey.AsSpan(0, _grey == null ? 0 : width * height) : System.Runtime.InteropServices.MemoryMarshal.AsBytes(_pixels.AsSpan());
        return PendingUpload(out region, out full) && HasCpuCopy;
    }

    bool PendingUpload(out RectInt region, out bool full)
    {
        full = _fullUpload;
        region = full ? new RectInt(0, 0, width, height) : _appliedDirty;
        return full || !_appliedDirty.IsEmpty;
    }

    public void UploadDone()
    {
        _fullUpload = false;
        _appliedDirty = default;
        if (!isReadable) ReleaseCpuCopy(); // the GPU copy is all that is needed now
    }

    /// <summary>Decodes PNG or JPEG bytes into this texture, replacing its size and pixels.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (!ImageCodec.DecodeIntoTexture(data, this)) return false;
        Apply(false, markNonReadable);
        return true;
    }

    /// <summary>Takes <paramref name="pixels"/> (bottom row first) as this texture's own array.</summary>
    internal void AdoptPixels(Color32[] pixels, int newWidth, int newHeight)
    {
        if (pixels.Length != newWidth * newHeight) throw new ArgumentException("The pixel array does not match the size.");
        if (IsSingleChannel) throw new InvalidOperationException($"Texture '{name}' keeps one grey byte a texel: decode into a colour texture.");
        width = newWidth; height = newHeight;
        _pixels = pixels;
        isReadable = true;
        _fullUpload = true;
        _pendingDirty = default; _appliedDirty = default;
        MarkAllDirty();
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(IsSingleChannel ? GetPixels32() : Pixels, width, height);
    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpg(IsSingleChannel ? GetPixels32() : Pixels, width, height, quality);

    public Texture2D Clone()
    {
        var t = new Texture2D(width, height, Format, MipMaps) { name = name, filterMode = filterMode };
        if (IsSingleChannel) Grey.CopyTo(t.Grey);
        else Array.Copy(Pixels, t._pixels!, _pixels!.Length);
        t.Apply();
        return t;
    }

    public void Destroy()
    {
        IsDestroyed = true;
        ReleaseCpuCopy();
        isReadable = false;
    }

    public override string ToString() => $"Texture2D '{name}' {width}x{height}";
}
