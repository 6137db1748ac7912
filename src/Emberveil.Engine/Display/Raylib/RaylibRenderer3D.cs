/*
 * Renders one camera at a time: BeginCamera picks the target (the camera's texture, an off-screen
 * picture for post-processing, or the window), clears it and loads the matrices; the draw methods
 * follow, and EndCamera restores the state and puts a post-processed picture on the window. Meshes
 * and particles meet in DrawTriangles, which sends big untextured meshes to the GPU cache and the
 * rest to the batch. The batch draws its vertices only when flushed, with the state in force at
 * that moment, so each state change here is preceded by a flush. The draw methods rely on the
 * fields BeginCamera sets, so they belong between the two calls.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Emberveil.Engine;

/// <summary>
/// Draws cameras with raylib's immediate-mode batch: the camera's own matrices are loaded as they are (transposed
/// into the library's column order), every mesh is sent as coloured, textured triangles, lines as line strips.
/// Faces are drawn from both sides, so winding and mirrored cameras need no special care.
/// </summary>
internal sealed class RaylibRenderer3D : IRenderer3D, IDisposable
{
    const string ReflectionTextureName = "_ReflectionTex";
    /// <summary>
    /// Share of the reflection in the surface's colour: 0 shows only the water, 1 only the
    /// reflection, and 0.6 is used when the material doesn't set it.
    /// </summary>
    const string ReflectionStrengthName = "_ReflectionStrength";
    /// <summary>How high the reflective surface's waves run: 0 still, 1 a gentle swell (the default).</summary>
    const string WaveHeightName = "_WaveHeight";

    readonly RaylibMeshCache _meshes = new();
    bool _toTexture;
    /// <summary>
    /// Pixel size of the picture being drawn into; the reflective shader divides the fragment's
    /// position by it to find the matching place in the reflection.
    /// </summary>
    Vector2 _targetSize;
    PostProcessEffect? _effect;
    RenderTexture? _postTarget;
    // the depth and line state of what the batch holds: changing it costs a flush, so it changes only when needed
    bool _depthMaskOff, _depthTestOff;
    /// <summary>
    /// The width last given to the library; it must change together with SetLineWidth, or DrawLine
    /// would skip a change it needs.
    /// </summary>
    float _lineWidth = 1f;

    public void BeginCamera(Camera camera, Matrix4x4 worldToCamera, Matrix4x4 projection)
    {
        _meshes.Sweep();
        _toTexture = camera.TargetTexture != null;
        // A camera that draws into a texture gets no post-processing, so at most one of the two
        // off-screen targets is open.
        _effect = _toTexture ? null : PostProcessLayer.EffectFor(camera);
        if (_toTexture) RL.BeginTextureMode(RaylibTextures.Get(camera.TargetTexture!));
        else if (_effect != null) RL.BeginTextureMode(RaylibTextures.Get(PostTarget()));
        // The post-processing target has the window's render size, so it needs no case of its own
        // here.
        _targetSize = _toTexture ? new Vector2(camera.TargetTexture!.Width, camera.TargetTexture.Height)
            : new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
        // A skybox camera is cleared to its plain background colour too, with alpha forced to 255.
        // Flags outside both branches clear nothing, so the earlier picture and depth stay.
        if (camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
        {
            var bg = camera.BackgroundColor;
            RL.ClearBackground(RaylibColor.From(new Color32(bg.R, bg.G, bg.B, 255)));
        }
        else if (camera.ClearFlags == CameraClearFlags.Depth)
        {
            // clearing honours the colour mask: with colour writes off only depth is cleared
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        // Flush whatever was queued under the previous matrices before replacing them. Projection
        // is pushed so that EndCamera can pop it; ModelView is left selected, because
        // DrawTriangles pushes each mesh's transform on top of the view matrix.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(worldToCamera));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        _depthMaskOff = _depthTestOff = false;
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawMesh(MeshRenderer renderer, Mesh mesh, Matrix4x4 localToWorld, Material? material) =>
        DrawTriangles(mesh, localToWorld, material);

    public void DrawParticles(ParticleSystem system, Mesh quads, Material? material)
    {
        // particles blend over the scene without hiding each other
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawTriangles(quads, Matrix4x4.Identity, material);
        // The particles must leave the batch while depth writes are still off. The mask is then
        // turned on directly, bypassing ApplyState, so the field is set by hand to match.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _depthMaskOff = false;
    }

    void DrawTriangles(Mesh mesh, Matrix4x4 localToWorld, Material? material)
    {
        var vertices = mesh.Vertices; var tris = mesh.Triangles; var colors = mesh.Colors; var uv = mesh.Uv;
        // Colours and texture coordinates count only when there is one per vertex; otherwise the
        // tint alone colours the mesh and no texture is looked up.
        bool hasColors = colors.Length == vertices.Length, hasUv = uv.Length == vertices.Length;
        var tint = material?.Color ?? Color32.White;
        uint textureId = 0;
        // An id of 0 means untextured. The main texture is tried first, then a render texture
        // under the same material property.
        if (hasUv && material?.MainTexture is { } main && RaylibTextures.Get(main) is { } tex) textureId = tex.Id;
        else if (hasUv && material?.GetTexture(Material.MainTextureName) is RenderTexture rt) textureId = RaylibTextures.Get(rt).Texture.Id;

        ApplyState(material);
        bool reflective = material?.GetTexture(ReflectionTextureName) is RenderTexture;
        if (!reflective && textureId == 0 && RaylibMeshCache.Suits(mesh, textured: false))
        {
            // The cached mesh is drawn at once, not queued, so the batch has to go first to keep
            // the drawing order.
            Rlgl.DrawRenderBatchActive();
            _meshes.Draw(mesh, localToWorld, tint);
            return;
        }
        if (reflective) BeginReflective(material!);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(localToWorld));
        if (textureId != 0 && !reflective) Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        // Colour and texture coordinate are set before the position, since Vertex3f records the
        // vertex with the current values. V is flipped: a coordinate of (0.25, 0) is sent as
        // (0.25, 1).
        for (int i = 0; i < tris.Length; i++)
        {
            int v = tris[i];
            var c = hasColors ? Multiply(colors[v], tint) : tint;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            if (hasUv) Rlgl.TexCoord2f(uv[v].X, 1 - uv[v].Y);
            var p = vertices[v];
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        if (textureId != 0 && !reflective) Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        if (reflective)
        {
            // The triangles must be drawn while the reflective shader is still active.
            Rlgl.DrawRenderBatchActive();
            RL.EndShaderMode();
        }
    }

    public void DrawLine(LineRenderer renderer, Vector3[] worldPoints)
    {
        ApplyState(renderer.SharedMaterial);
        // The line has one width, the mean of both ends: 2 and 4 with a multiplier of 1 give 3.
        // The result is kept within 1 to 16.
        float width = Math.Clamp((renderer.StartWidth + renderer.EndWidth) * 0.5f * renderer.WidthMultiplier, 1f, 16f);
        if (width != _lineWidth)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetLineWidth(width);
            _lineWidth = width;
        }
        Rlgl.Begin(DrawMode.Lines);
        // A loop adds a segment from the last point back to the first, which the modulo below
        // picks. An open line of 4 points has 3 segments, with colours taken at 0, 1/3, 2/3 and 1;
        // with one point or none, nothing is drawn.
        int segments = renderer.Loop ? worldPoints.Length : worldPoints.Length - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = worldPoints[i]; var b = worldPoints[(i + 1) % worldPoints.Length];
            var ca = Lerp(renderer.StartColor, renderer.EndColor, (float)i / segments);
            var cb = Lerp(renderer.StartColor, renderer.EndColor, (float)(i + 1) / segments);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
        Rlgl.End();
    }

    public void EndCamera()
    {
        // Draw what is left before the matrices and the target it was meant for go away.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetLineWidth(_lineWidth = 1f);
        // Depth writes must be on again for the next camera, as clearing depth has no effect while
        // they are off.
        Rlgl.EnableDepthMask();
        _depthMaskOff = _depthTestOff = false;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (_toTexture) RL.EndTextureMode();
        else if (_effect != null) DrawPostProcessed(_effect);
        _toTexture = false;
        _effect = null;
    }

    void BeginReflective(Material material)
    {
        // The cast below relies on the caller having checked that the reflection is a render
        // texture.
        var shader = RaylibShaders.Reflective;
        var reflection = RaylibTextures.Get((RenderTexture)material.GetTexture(ReflectionTextureName)!);
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(shader);
        RL.SetShaderValueTexture(shader, RL.GetShaderLocation(shader, "reflectionTex"), reflection.Texture);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "targetSize"), _targetSize, ShaderUniformDataType.Vec2);
        float strength = material.HasProperty(ReflectionStrengthName) ? material.GetFloat(ReflectionStrengthName) : 0.6f;
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "strength"), strength, ShaderUniformDataType.Float);
        float waves = material.HasProperty(WaveHeightName) ? material.GetFloat(WaveHeightName) : 1f;
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "waves"), waves, ShaderUniformDataType.Float);
        // the game clock, so a run on the manual clock draws the same swell every time
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "time"), (float)(GameClock.TimeExact % 3600.0), ShaderUniformDataType.Float);
    }

    // the camera drew into a screen-sized target; the pass puts it on the screen
    void DrawPostProcessed(PostProcessEffect effect)
    {
        // Leave the off-screen target first, so that the quad lands on the window. The negative
        // source height turns the picture upright, since render textures are stored bottom row
        // first.
        RL.EndTextureMode();
        var target = RaylibTextures.Get(_postTarget!);
        var shader = RaylibShaders.Post;
        RL.BeginShaderMode(shader);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "saturation"), effect.Saturation, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "vignette"), effect.Vignette, ShaderUniformDataType.Float);
        RL.DrawTextureRec(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), Vector2.Zero, Color.White);
        RL.EndShaderMode();
    }

    RenderTexture PostTarget()
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        // One target is kept between frames and cameras, and replaced only when the window's
        // render size changes; the old one is released first.
        if (_postTarget == null || _postTarget.Width != w || _postTarget.Height != h)
        {
            _postTarget?.Release();
            _postTarget = new RenderTexture(w, h, "PostProcessTarget");
        }
        return _postTarget;
    }

    /// <summary>
    /// Transparent queues blend over what is drawn without hiding what comes after them; a material that ignores
    /// depth draws over everything before it.
    /// </summary>
    void ApplyState(Material? material)
    {
        // Without a material both are false, which means normal depth testing and writing.
        bool maskOff = material?.IsTransparent == true, testOff = material?.IgnoresDepth == true;
        if (maskOff == _depthMaskOff && testOff == _depthTestOff) return;
        Rlgl.DrawRenderBatchActive();
        if (maskOff) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        if (testOff) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
        _depthMaskOff = maskOff;
        _depthTestOff = testOff;
    }

    /// <summary>
    /// Channels multiply as fractions of 255, rounded down: 255 leaves the other value as it is,
    /// and 128 by 128 gives 64. The products are ints, so they don't overflow a byte.
    /// </summary>
    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>
    /// Expects t from 0 to 1, which keeps each channel in byte range; from 200 to 100 at 0.25 gives
    /// 175.
    /// </summary>
    static Color32 Lerp(Color32 a, Color32 b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    /// <summary>Releases the meshes kept on the GPU; the window must still be open.</summary>
    public RaylibRenderer3D() => LoadedAssets.Sweeping += _meshes.DropUndrawn;

    public void Dispose()
    {
        // Unhook before disposing: the static event would otherwise keep the mesh cache alive and
        // go on calling it.
        LoadedAssets.Sweeping -= _meshes.DropUndrawn;
        _meshes.Dispose();
    }
}
