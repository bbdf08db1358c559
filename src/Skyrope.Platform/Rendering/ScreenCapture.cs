using Raylib_cs;

namespace Skyrope.Platform.Rendering;

/// <summary>Reads back what has been drawn to the window so far this frame (call before the frame is shown).</summary>
public static unsafe class ScreenCapture
{
    /// <summary>The window's picture as RGBA pixels, top row first; null without a window.</summary>
    public static Texture? Read()
    {
        if (!Raylib.IsWindowReady()) return null;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture(img.Width, img.Height) { Name = "screen" };
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(t.Pixels);
            return t;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Saves the window's picture as a PNG file; false when there is no window or the file cannot be written.</summary>
    public static bool SavePng(string path)
    {
        if (!Raylib.IsWindowReady()) return false;
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(img, full); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Saves RGBA pixels (top row first) as a PNG file.</summary>
    public static bool SavePng(Texture picture, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        fixed (byte* p = picture.Pixels)
        {
            var img = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(img, full);
        }
    }
}
