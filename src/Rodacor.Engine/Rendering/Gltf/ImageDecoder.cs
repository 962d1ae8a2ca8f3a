using Raylib_cs;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering.Gltf;

/// <summary>Decodes PNG and JPEG bytes into a texture (the library's decoder works without a window).</summary>
internal static unsafe class ImageDecoder
{
    public static Texture2D Decode(byte[] bytes, string extension, string what)
    {
        var type = extension.StartsWith('.') ? extension : "." + extension;
        // Without a window nothing has quietened the library yet, and its notes would land in the
        // program's standard output (a tool's JSON, say).
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Desktop.NativeLog.Install();
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new ContentException($"{what}: the image could not be decoded.");
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture2D(image.Width, image.Height) { name = what };
            var src = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            var dst = texture.pixelData;
            for (var row = 0; row < image.Height; row++)
            {
                // The image's rows run from the top, ours from the bottom.
                src.Slice((image.Height - 1 - row) * image.Width, image.Width).CopyTo(dst.AsSpan(row * image.Width, image.Width));
            }
            texture.Apply();
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
