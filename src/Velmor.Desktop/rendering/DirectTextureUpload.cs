using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Velmor.Desktop;

/// <summary>
/// Sends a picture's mip level straight to OpenGL. MonoGame's SetData waits for the whole graphics pipeline to
/// finish after every call (so that uploads made on other threads are complete before a draw uses them); on a
/// software rasteriser each of those waits wakes every rendering thread, and a room's pictures with their mip
/// levels make a few hundred of them on its first frame. Our uploads are made on the drawing thread, between
/// draws, so they need no wait. The texture binding is put back as it was, so MonoGame's own view of the bound
/// textures stays true. Where MonoGame's OpenGL internals are not as expected, <see cref="TrySetData"/> answers
/// false and the caller uses SetData.
/// </summary>
internal static unsafe class DirectTextureUpload
{
    const int GL_TEXTURE_2D = 0x0DE1;
    const int GL_TEXTURE_BINDING_2D = 0x8069;
    const int GL_UNPACK_ALIGNMENT = 0x0CF5;

    static readonly FieldInfo glTexture, glFormat, glType;
    static readonly delegate* unmanaged<int, int, void> bindTexture;
    static readonly delegate* unmanaged<int, int, void> pixelStore;
    static readonly delegate* unmanaged<int, int*, void> getIntegerv;
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texSubImage2D;
    static readonly bool available;

    static DirectTextureUpload()
    {
        try
        {
            var texture = typeof(Texture);
            const BindingFlags instance = BindingFlags.NonPublic | BindingFlags.Instance;
            glTexture = texture.GetField("glTexture", instance);
            glFormat = texture.GetField("glFormat", instance);
            glType = texture.GetField("glType", instance);
            var gl = texture.Assembly.GetType("MonoGame.OpenGL.GL");
            if (glTexture == null || glFormat == null || glType == null || gl == null) return;
            IntPtr Entry(string name) =>
                gl.GetField(name, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is Delegate d
                    ? Marshal.GetFunctionPointerForDelegate(d) : IntPtr.Zero;
            IntPtr bind = Entry("BindTexture"), store = Entry("PixelStore"), get = Entry("GetIntegerv"), sub = Entry("TexSubImage2D");
            if (bind == IntPtr.Zero || store == IntPtr.Zero || get == IntPtr.Zero || sub == IntPtr.Zero) return;
            bindTexture = (delegate* unmanaged<int, int, void>)bind;
            pixelStore = (delegate* unmanaged<int, int, void>)store;
            getIntegerv = (delegate* unmanaged<int, int*, void>)get;
            texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)sub;
            available = true;
        }
        catch (Exception e) when (e is ArgumentException or MemberAccessException or TargetInvocationException or NotSupportedException) { }
    }

    /// <summary>Fills mip level <paramref name="level"/> (<paramref name="width"/> x <paramref name="height"/>, RGBA bytes) of a colour texture.</summary>
    public static bool TrySetData(Texture2D texture, int level, byte[] rgba, int width, int height)
    {
        if (!available || texture.Format != SurfaceFormat.Color || rgba.Length < width * height * 4) return false;
        int name = (int)glTexture.GetValue(texture);
        if (name == 0) return false;
        int format = Convert.ToInt32(glFormat.GetValue(texture)), type = Convert.ToInt32(glType.GetValue(texture));
        int bound = 0;
        getIntegerv(GL_TEXTURE_BINDING_2D, &bound);
        bindTexture(GL_TEXTURE_2D, name);
        pixelStore(GL_UNPACK_ALIGNMENT, 4);
        fixed (byte* p = rgba) texSubImage2D(GL_TEXTURE_2D, level, 0, 0, width, height, format, type, p);
        bindTexture(GL_TEXTURE_2D, bound);
        return true;
    }
}
