using ImGuiNET;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Authoring;

/// <summary>
/// Draws Dear ImGui's draw lists with raylib's immediate-mode batch: the font atlas becomes one texture, each draw
/// command's triangles are fed from the list's vertex and index buffers, clipped by its scissor rectangle.
/// </summary>
internal sealed unsafe class ImGuiRenderer : IDisposable
{
    // Indices per batch submission: well under rlgl's default vertex buffer, so one command never overflows it.
    private const int MaxIndicesPerSubmit = 3 * 1024;

    private Texture2D fontTexture;

    /// <summary>Builds the font atlas (with <paramref name="fontPath"/> when it loads, else ImGui's own font) and uploads it.</summary>
    public void BuildFontAtlas(ImGuiIOPtr io, string? fontPath, float pixelSize)
    {
        ImFontAtlasPtr fonts = io.Fonts;
        fonts.Clear();
        bool loaded = false;
        if (fontPath != null && File.Exists(fontPath))
        {
            loaded = fonts.AddFontFromFileTTF(fontPath, pixelSize).NativePtr != null;
        }

        if (!loaded)
        {
            fonts.AddFontDefault();
        }

        fonts.GetTexDataAsRGBA32(out byte* pixels, out int width, out int height, out int _);
        var image = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (fontTexture.Id != 0)
        {
            UnloadTexture(fontTexture);
        }

        fontTexture = LoadTextureFromImage(image);
        SetTextureFilter(fontTexture, TextureFilter.Bilinear);
        fonts.SetTexID((IntPtr)fontTexture.Id);
        fonts.ClearTexData();
    }

    /// <summary>Draws the frame's lists on top of what is on screen. Call between BeginDrawing and EndDrawing.</summary>
    public void Render(ImDrawDataPtr data)
    {
        if (data.NativePtr == null || data.CmdListsCount == 0)
        {
            return;
        }

        Vec2 scale = data.FramebufferScale;
        Vec2 origin = data.DisplayPos;
        int framebufferHeight = (int)(data.DisplaySize.Y * scale.Y);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableScissorTest();
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            ImDrawListPtr list = data.CmdListsRange[n];
            ImDrawVert* vertices = (ImDrawVert*)list.VtxBuffer.Data;
            ushort* indices = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                ImDrawCmdPtr cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero)
                {
                    continue;
                }

                Vector4 clip = cmd.ClipRect;
                float x0 = (clip.X - origin.X) * scale.X;
                float y0 = (clip.Y - origin.Y) * scale.Y;
                float x1 = (clip.Z - origin.X) * scale.X;
                float y1 = (clip.W - origin.Y) * scale.Y;
                if (x1 <= x0 || y1 <= y0)
                {
                    continue;
                }

                // GL scissor rectangles count from the bottom-left.
                Rlgl.Scissor((int)x0, framebufferHeight - (int)y1, (int)(x1 - x0), (int)(y1 - y0));
                DrawTriangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, (int)cmd.ElemCount, (uint)cmd.TextureId);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (fontTexture.Id != 0)
        {
            UnloadTexture(fontTexture);
            fontTexture = default;
        }
    }

    private static void DrawTriangles(ImDrawVert* vertices, ushort* indices, int count, uint texture)
    {
        for (int start = 0; start < count; start += MaxIndicesPerSubmit)
        {
            int end = Math.Min(count, start + MaxIndicesPerSubmit);
            // Begin first: a change of draw mode starts a new batch entry on the default texture.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (int i = start; i < end; i++)
            {
                ImDrawVert v = vertices[indices[i]];
                uint col = v.col;
                Rlgl.Color4ub((byte)(col & 0xFF), (byte)((col >> 8) & 0xFF), (byte)((col >> 16) & 0xFF), (byte)(col >> 24));
                Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                Rlgl.Vertex2f(v.pos.X, v.pos.Y);
            }

            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
    }
}
