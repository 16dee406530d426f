using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// The render notifications of a frame. The window's renderer raises <see cref="EndCameraRendering"/> right after
/// it drew a camera's view of the world (before the UI goes on top); without a renderer (headless) the host raises
/// it for the main camera after the frame's render step, so tools behave the same in tests.
/// </summary>
public static class RenderPipeline
{
    private static int renderedFrame = -1;

    static RenderPipeline() => EngineRuntime.RegisterReset(() =>
    {
        EndCameraRendering = null;
        renderedFrame = -1;
    });

    /// <summary>A camera finished drawing the world this frame; captures requested now see that image.</summary>
    public static event Action<Camera>? EndCameraRendering;

    /// <summary>Whether a camera already finished rendering in the current frame.</summary>
    public static bool CameraRenderedThisFrame => renderedFrame == Time.FrameCount;

    /// <summary>Called by a renderer once a camera's view is drawn: raises the notification, then takes the captures asked for.</summary>
    public static void NotifyEndCameraRendering(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        renderedFrame = Time.FrameCount;
        EndCameraRendering?.Invoke(camera);
        ScreenCapture.FulfilPending();
    }

    /// <summary>The host's part after the render step: stands in for a renderer that drew nothing.</summary>
    internal static void AfterRender()
    {
        if (!CameraRenderedThisFrame && Camera.Main is { } main) NotifyEndCameraRendering(main);
        ScreenCapture.FulfilPending();
    }
}

/// <summary>A request to save what the screen shows as a PNG file; filled in once the backend took it.</summary>
public sealed class CaptureRequest
{
    internal CaptureRequest(string path, Color? transparentColor, int frame)
    {
        Path = path;
        TransparentColor = transparentColor;
        RequestFrame = frame;
    }

    /// <summary>The full path of the file to write.</summary>
    public string Path { get; }

    /// <summary>Pixels of exactly this colour (a camera's background, say) are written fully transparent.</summary>
    public Color? TransparentColor { get; }

    public int RequestFrame { get; }

    public bool Done { get; internal set; }

    public bool Succeeded { get; internal set; }

    /// <summary>Why the capture failed (none when it succeeded).</summary>
    public string? Error { get; internal set; }
}

/// <summary>Takes the screen's current image into a file. Throwing IOException or UnauthorizedAccessException fails the one request.</summary>
public interface IScreenCaptureBackend
{
    void Capture(CaptureRequest request);
}

/// <summary>
/// Screen captures for tools. A request is fulfilled after rendering: at the end of the next camera rendering in
/// the frame (the world without the UI), or, if asked for after that, at the end of the frame (the whole window).
/// The window installs its backend; headless a <see cref="HeadlessScreenCapture"/> stands in.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<CaptureRequest> pending = [];
    private static IScreenCaptureBackend backend = new HeadlessScreenCapture();

    static ScreenCapture() => EngineRuntime.RegisterReset(() =>
    {
        pending.Clear();
        backend = new HeadlessScreenCapture();
    });

    /// <summary>The backend; null puts a fresh headless stand-in back.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IScreenCaptureBackend Backend
    {
        get => backend;
        set => backend = value ?? new HeadlessScreenCapture();
    }

    public static int PendingCount => pending.Count;

    /// <summary>Raised for every request once it is done (succeeded or not).</summary>
    public static event Action<CaptureRequest>? Captured;

    public static CaptureRequest Request(string path, Color? transparentColor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var request = new CaptureRequest(System.IO.Path.GetFullPath(path), transparentColor, Time.FrameCount);
        pending.Add(request);
        return request;
    }

    /// <summary>Takes every pending capture now, from what the screen shows.</summary>
    public static void FulfilPending()
    {
        if (pending.Count == 0) return;
        // Handlers may ask for more captures; those wait for the next point after rendering.
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var request in batch)
        {
            try
            {
                var dir = System.IO.Path.GetDirectoryName(request.Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                backend.Capture(request);
                request.Succeeded = request.Error is null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                request.Error = e.Message;
                request.Succeeded = false;
            }
            request.Done = true;
            if (request.Succeeded) Log.Info($"capture saved: {request.Path}");
            else Log.Error($"capture not saved: {request.Path}: {request.Error}");
            Captured?.Invoke(request);
        }
    }
}

/// <summary>What the headless stand-in saw when it took a capture.</summary>
public sealed record HeadlessCapture(string Path, int Frame, IReadOnlyList<string> VisibleObjects);

/// <summary>
/// The capture stand-in without a window: it records which objects had a visible renderer at the moment of the
/// capture (for tests) and writes a small PNG filled with the main camera's background colour (transparent when
/// that is the key colour), so a tool's files exist and are valid images. It draws nothing of the scene.
/// </summary>
public sealed class HeadlessScreenCapture : IScreenCaptureBackend
{
    private const int Size = 8;
    private readonly List<HeadlessCapture> captures = [];

    public IReadOnlyList<HeadlessCapture> Captures => captures;

    public void Capture(CaptureRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var visible = new List<string>();
        foreach (var r in RenderRegistry.MeshRenderers.AsSpan())
            if (r.Visible && r.IsActiveAndEnabled) visible.Add(r.SceneObject.Transform.Root.Name);
        var names = visible.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        captures.Add(new HeadlessCapture(request.Path, Time.FrameCount, names));

        var background = Camera.Main?.BackgroundColor ?? Color.Black;
        var transparent = request.TransparentColor is { } key && SameBytes(key, background);
        var rgba = new byte[Size * Size * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = Color.ToByte(background.R);
            rgba[i + 1] = Color.ToByte(background.G);
            rgba[i + 2] = Color.ToByte(background.B);
            rgba[i + 3] = transparent ? (byte)0 : (byte)255;
        }
        File.WriteAllBytes(request.Path, PngWriter.Encode(Size, Size, rgba));
    }

    private static bool SameBytes(Color a, Color b) =>
        Color.ToByte(a.R) == Color.ToByte(b.R) && Color.ToByte(a.G) == Color.ToByte(b.G) && Color.ToByte(a.B) == Color.ToByte(b.B);
}

/// <summary>A minimal PNG encoder (8-bit RGBA, no filtering) for images made without a window.</summary>
public static class PngWriter
{
    private static readonly uint[] crcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("the pixels must be width × height RGBA bytes", nameof(rgba));
        var raw = new byte[height * (width * 4 + 1)];
        for (var y = 0; y < height; y++)
        {
            raw[y * (width * 4 + 1)] = 0;
            rgba.Slice(y * width * 4, width * 4).CopyTo(raw.AsSpan(y * (width * 4 + 1) + 1));
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        s.Write(word);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
