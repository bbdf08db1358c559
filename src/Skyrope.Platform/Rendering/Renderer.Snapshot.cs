using System.Diagnostics;
using Raylib_cs;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Rendering;

public sealed unsafe partial class Renderer
{
    private readonly Queue<(Camera cam, int width, int height, Action<Texture> done)> _snapshots = new();

    /// <summary>Milliseconds spent drawing and reading back snapshots so far.</summary>
    public double SnapshotMilliseconds { get; private set; }

    /// <summary>Snapshots taken so far.</summary>
    public int SnapshotsTaken { get; private set; }

    /// <summary>
    /// Asks for a picture of what <paramref name="camera"/> sees (it may be disabled, so it draws nothing on screen),
    /// drawn off screen at the given size in a coming frame, one snapshot per frame so a batch does not stall one.
    /// <paramref name="done"/> receives the picture (top row first). Without a window nothing is drawn and it is
    /// never called.
    /// </summary>
    public void RequestSnapshot(Camera camera, int width, int height, Action<Texture> done)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(done);
        _snapshots.Enqueue((camera, Math.Max(1, width), Math.Max(1, height), done));
    }

    private void TakeSnapshot()
    {
        while (_snapshots.Count > 0)
        {
            var (cam, w, h, done) = _snapshots.Dequeue();
            if (cam.IsDestroyed) continue;
            var watch = Stopwatch.StartNew();
            Texture picture;
            var rt = Raylib.LoadRenderTexture(w, h);
            try
            {
                Raylib.BeginTextureMode(rt);
                try { DrawView(cam, 0, 0, w, h, clear: true); }
                finally { Raylib.EndTextureMode(); }
                var img = Raylib.LoadImageFromTexture(rt.Texture);
                try
                {
                    Raylib.ImageFlipVertical(ref img);
                    if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    picture = new Texture(img.Width, img.Height) { Name = "snapshot:" + cam.Object.Name, Repeat = false };
                    new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(picture.Pixels);
                    // the sky and the fog leave the target's alpha below one: the picture is opaque
                    for (int i = 3; i < picture.Pixels.Length; i += 4) picture.Pixels[i] = 255;
                    picture.MarkChanged();
                }
                finally { Raylib.UnloadImage(img); }
            }
            finally { Raylib.UnloadRenderTexture(rt); }
            SnapshotMilliseconds += watch.Elapsed.TotalMilliseconds;
            SnapshotsTaken++;
            try { done(picture); }
            catch (Exception e) { Log.Error($"a snapshot of {cam.Object.Path} could not be used: {e}"); }
            return;
        }
    }
}
