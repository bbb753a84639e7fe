using Raylib_cs;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// A render target with a colour texture and nothing else. raylib's own gives each one a depth buffer as well,
/// which a 2D game never tests against: under a software driver it is as large as the colour (6 MB for the
/// kept frame at 1600 × 1000) and every clear fills it too. Unloaded with raylib's UnloadRenderTexture; raylib's
/// IsRenderTextureValid would call it invalid for having no depth buffer.
/// </summary>
internal static class ColorTarget
{
    public static bool IsLoaded(RenderTexture2D target) => target.Id != 0 && target.Texture.Id != 0;

    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return default;
        }

        Rlgl.EnableFramebuffer(framebuffer);
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            return default;
        }

        return target;
    }
}
