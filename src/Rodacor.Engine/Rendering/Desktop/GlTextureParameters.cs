using System.Runtime.InteropServices;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>
/// The one GL call raylib does not offer: texture parameters beyond wrapping and filtering (a
/// depth texture's comparison mode, for shadow samplers). <c>glTexParameteri</c> is part of
/// GL 1.1, which every system GL library exports directly, so no extension loader is needed; it
/// acts on the context current on the calling thread (the window's).
/// </summary>
internal static unsafe class GlTextureParameters
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;

    private static readonly string[] s_libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];
    private static delegate* unmanaged<int, int, int, void> s_texParameteri;
    private static bool s_looked;

    /// <summary>Whether the system GL library and its <c>glTexParameteri</c> were found.</summary>
    public static bool available
    {
        get
        {
            if (!s_looked)
            {
                s_looked = true;
                foreach (var name in s_libraries)
                {
                    if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var function))
                    {
                        s_texParameteri = (delegate* unmanaged<int, int, int, void>)function;
                        break;
                    }
                }
            }
            return s_texParameteri != null;
        }
    }

    /// <summary><c>glTexParameteri(target, name, value)</c> on the texture bound to the active unit; false when unavailable.</summary>
    public static bool Set(int target, int name, int value)
    {
        if (!available)
        {
            return false;
        }
        s_texParameteri(target, name, value);
        return true;
    }
}
