using Curbside.Runtime.Prefs;
using Raylib_cs;

namespace Curbside.Desktop.Rendering;

/// <summary>Saves or reads back the frame being drawn; call before EndDrawing, while the back buffer still holds it.</summary>
public static class Screenshot
{
    public static void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        try { AtomicFile.Write(path, Png(img)); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// The image as PNG bytes. Written by our own file code, never raylib's: its export opens the path as it is,
    /// following a link planted there and truncating whatever it points to.
    /// </summary>
    public static unsafe byte[] Png(Image image)
    {
        int size = 0;
        fixed (byte* type = ".png\0"u8)
        {
            var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0) throw new IOException("could not encode the screenshot");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
    }

    /// <summary>RGBA bytes of the current frame, top row first, and its size.</summary>
    public static unsafe byte[] Capture(out int width, out int height)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width;
            height = img.Height;
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
