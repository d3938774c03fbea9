/*
 * Draws a source texture over a whole render target or the window, with a material's program if
 * one is given. Blit reuses the renderer's caches and Apply, then hands the quad to Raylib's
 * batch, so the batch is flushed before the target changes and again before state is reset. The
 * native location table made on first use lives until FreeBlitLocations.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>A camera with image effects is drawn into its effects source; the platform's chain then blits through here.</summary>
public sealed unsafe partial class GlRenderer : IBlitBackend
{
    private int* _blitLocs;

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        Rlgl.DrawRenderBatchActive();
        if (destination != null) Raylib.BeginTextureMode(_targets.Get(destination));
        else if (_exposure.Active) _exposure.BeginCamera();
        int w = destination?.Width ?? Raylib.GetRenderWidth(), h = destination?.Height ?? Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();

        uint id = _textures.Resolve(source, _frame);
        var texture = new Raylib_cs.Texture2D { Id = id, Width = Math.Max(1, source.Width), Height = Math.Max(1, source.Height), Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Render textures come back upside down: a negative source height flips them.
        var from = new Rectangle(0, 0, texture.Width, source is RenderTexture ? -texture.Height : texture.Height);
        GpuShader? program = material != null ? ProgramFor(material.Shader) : null;
        if (program != null)
        {
            material!.MainTexture = source;
            Rlgl.EnableShader(program.Id);
            _unitsUsed = 0;
            Apply(program, material);
            if (_blitLocs == null)
            {
                _blitLocs = (int*)NativeMemory.Alloc(32, sizeof(int));
                // Raylib skips locations of -1, so it sets the mvp alone and leaves the uniforms
                // written by Apply as they are.
                for (int i = 0; i < 32; i++) _blitLocs[i] = -1;
            }
            _blitLocs[(int)ShaderLocationIndex.MatrixMvp] = program.Mvp;
            Raylib.BeginShaderMode(new Raylib_cs.Shader { Id = program.Id, Locs = _blitLocs });
        }
        Raylib.DrawTexturePro(texture, from, new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        if (program != null) Raylib.EndShaderMode();
        // Without a program the quad is still queued here, so it must be drawn before EndPass
        // changes the state and the target is left.
        Rlgl.DrawRenderBatchActive();
        EndPass();
        // Forgets the recorded state so that the next Use sets it in full.
        _shader = null;
        _material = null;
        _state = -1;
        if (destination != null) Raylib.EndTextureMode();
        else if (_exposure.Active) _exposure.EndCamera();
    }

    private void FreeBlitLocations()
    {
        if (_blitLocs != null) NativeMemory.Free(_blitLocs);
        _blitLocs = null;
    }
}
