using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine;

/// <summary>Textures: decoded ahead on the pool, uploaded a few a frame, uploaded again when their pixels change.</summary>
internal sealed unsafe partial class RaylibBackend
{
    /// <summary>
    /// Queues a new texture for upload ahead of its first use (any thread). Decoding its file and filtering
    /// its mip chain are plain CPU work, so they start on the pool now and the main thread only uploads.
    /// </summary>
    internal void UploadAhead(Texture2D texture)
    {
        // The pixels as they are now: one not readable lets them go once uploaded, maybe before this runs.
        var pixels = texture.Pixels;
        int version = texture.Version;
        texture.Decoding = AheadDecode.Start(() => Decode(texture, pixels, version));
        _pendingUploads.Enqueue(texture);
    }

    /// <summary>
    /// Uploads queued textures for a few milliseconds a frame, so that dozens made at once (the start,
    /// a new stage) do not stall one frame; one that is drawn before its turn is uploaded when drawn.
    /// </summary>
    private void UploadPending()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool uploaded = false;
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMs && _pendingUploads.TryDequeue(out var texture))
        {
            TextureOf(texture);
            uploaded = true;
        }
        // A burst of uploads has drained: what decoding it freed goes back to the system.
        if (uploaded && _pendingUploads.IsEmpty) NativeHeap.TrimSoon();
    }

    internal RlTexture TextureOf(Texture2D tex)
    {
        if (tex.GpuHandle is RlTexture t)
        {
            if (tex.UploadedVersion != tex.Version) Reupload(tex, ref t);
            return t;
        }
        var gpu = Load(tex);
        Raylib.SetTextureWrap(gpu, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        tex.GpuHandle = gpu;
        tex.UploadedVersion = tex.Version;
        tex.Uploaded();
        _textures.Add((new WeakReference<Texture2D>(tex), gpu));
        return gpu;
    }

    /// <summary>A new GPU texture of the texture's pixels; a smooth one carries its whole mip chain.</summary>
    private static RlTexture Load(Texture2D tex)
    {
        DecodedImage? decoded = null;
        if (tex.Decoding is { } decoding)
        {
            tex.Decoding = null;
            // One still queued is decoded here instead: the frame must not wait on a busy pool.
            decoded = decoding.TakeOrWait();
            // Pixels changed since (Apply) are decoded again.
            if (decoded != null && decoded.Version != tex.Version)
            {
                decoded.Dispose();
                decoded = null;
            }
        }
        decoded ??= Decode(tex, tex.Pixels, tex.Version);
        if (decoded == null) return Raylib.LoadTexture(tex.FilePath!);
        using (decoded) return Upload(decoded.Data, decoded.Width, decoded.Height, tex.Smooth ? decoded.Levels : 1, tex.Smooth);
    }

    /// <summary>The texture's mip chain, decoded from its file or made from its pixels (any thread); null when the file cannot be read.</summary>
    private static DecodedImage? Decode(Texture2D tex, byte[]? pixels, int version)
    {
        if (pixels != null) return Chain(pixels, tex.Width, tex.Height, version);
        var image = Raylib.LoadImage(tex.FilePath!);
        try
        {
            if (image.Data == null) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return Chain(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, version);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static DecodedImage Chain(ReadOnlySpan<byte> rgba, int width, int height, int version)
    {
        var decoded = new DecodedImage(width, height, version);
        try
        {
            MipChain.Build(rgba, width, height, decoded.Data);
            return decoded;
        }
        catch
        {
            decoded.Dispose();
            throw;
        }
    }

    private static RlTexture Upload(ReadOnlySpan<byte> levels, int width, int height, int count, bool smooth)
    {
        RlTexture gpu;
        fixed (byte* p = levels)
            gpu = Raylib.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (smooth) Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        return gpu;
    }

    private void Reupload(Texture2D tex, ref RlTexture gpu)
    {
        if (tex.Smooth)
        {
            // Every level changes with the pixels: a new texture in place of the old.
            var fresh = Load(tex);
            Raylib.SetTextureWrap(fresh, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            uint old = gpu.Id;
            int index = _textures.FindIndex(x => x.Gpu.Id == old);
            Raylib.UnloadTexture(gpu);
            if (index >= 0) _textures[index] = (_textures[index].Owner, fresh);
            gpu = fresh;
        }
        else
        {
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(gpu, p);
        }
        tex.UploadedVersion = tex.Version;
        tex.GpuHandle = gpu;
    }
}

/// <summary>
/// A decode queued on the pool that either side may take: the pool when it gets to it, or the frame that
/// needs the texture first. So a file is decoded once, whichever wins, however busy the pool is.
/// </summary>
internal sealed class AheadDecode
{
    private readonly Func<DecodedImage?> _decode;
    private readonly TaskCompletionSource<DecodedImage?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _taken;

    internal AheadDecode(Func<DecodedImage?> decode) => _decode = decode;

    public static AheadDecode Start(Func<DecodedImage?> decode)
    {
        var ahead = new AheadDecode(decode);
        ThreadPool.QueueUserWorkItem(static a => a.RunOnPool(), ahead, preferLocal: false);
        return ahead;
    }

    /// <summary>The pool's turn: decodes unless the frame took it first.</summary>
    internal void RunOnPool()
    {
        if (!Take()) return;
        try
        {
            _done.SetResult(_decode());
        }
        catch (Exception e)
        {
            _done.SetException(e);
        }
    }

    private bool Take() => Interlocked.Exchange(ref _taken, 1) == 0;

    /// <summary>
    /// The decoded image for the frame that needs it: null when the pool had not started (the caller
    /// decodes, and the pool will not), else the pool's result, waited for while it runs.
    /// </summary>
    public DecodedImage? TakeOrWait()
    {
        if (Take()) return null;
        try
        {
            return _done.Task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Render: decoding a texture ahead failed ({e.Message}); decoding it now");
            return null;
        }
    }
}
