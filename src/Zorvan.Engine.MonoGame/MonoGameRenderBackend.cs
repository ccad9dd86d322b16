using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Zorvan.Engine.Rendering;
using Texture = Zorvan.Engine.Rendering.Texture;
using Xna = Microsoft.Xna.Framework;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Draws the engine's views with MonoGame: each frame goes into an offscreen target first, which is then copied to the
/// window. Keeping the finished picture in a target is what makes screenshots work without a real screen. Surfaces are
/// lit per pixel by up to three lights with MonoGame's built-in effects (no shader toolchain is needed): plain meshes
/// with the basic effect, skinned meshes with the skinned effect (bones on the GPU), or, past its bone limit, skinned
/// on the CPU. Fog and the sky gradient come from the view.
/// </summary>
public sealed class MonoGameRenderBackend : IRenderBackend, IDisposable
{
    // BasicEffect lights at most three directional lights per draw.
    private const int MaxLightsPerDraw = 3;

    // The engine's view is left-handed, so a face pointing at the camera winds clockwise on screen.
    private static readonly RasterizerState CullBackFaces = new() { CullMode = CullMode.CullCounterClockwiseFace };
    // A part-screen clear draws a far-plane quad over the viewport: device clears ignore the viewport.
    private static readonly DepthStencilState OverwriteDepth = new()
    {
        DepthBufferEnable = true, DepthBufferWriteEnable = true, DepthBufferFunction = CompareFunction.Always,
    };
    private static readonly BlendState DepthOnly = new() { ColorWriteChannels = ColorWriteChannels.None };
    private static readonly VertexPosition[] FarPlaneQuad =
    [
        new(new Xna.Vector3(-1f, -1f, 1f)), new(new Xna.Vector3(-1f, 1f, 1f)),
        new(new Xna.Vector3(1f, -1f, 1f)), new(new Xna.Vector3(1f, 1f, 1f)),
    ];
    private static readonly RasterizerState ScissoredUi = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private const int SkyRows = 24;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly SkinnedEffect _skinnedEffect;
    private readonly BasicEffect _clearEffect;
    private readonly BasicEffect _skyEffect;
    private readonly VertexPositionColor[] _skyStrip = new VertexPositionColor[(SkyRows + 1) * 2];
    private readonly Xna.Matrix[]?[] _boneArrays = new Xna.Matrix[]?[MeshUploader.MaxGpuBones + 1];
    private readonly CpuSkinner _cpuSkinner;
    private readonly UvScroller _uvScroller;
    private readonly SpriteBatch _sprites;
    private readonly Texture2D _white;
    private readonly UploadCache<Mesh, GpuMesh> _meshes;
    private readonly UploadCache<Texture, Texture2D> _textures;
    private readonly UploadCache<RenderTexture, RenderTarget2D> _renderTargets;
    private readonly DirectionalLight[] _lightSlots;
    private readonly DirectionalLight[] _skinnedLightSlots;
    private RenderTarget2D? _frame;
    // The screen cameras' picture at a render scale other than 1, composed onto the frame before the next UI on it.
    private RenderTarget2D? _scaledScene;
    private bool _scaledSceneDrawn;
    private long _scaledSceneFrame;
    private long _frameNumber;
    // What the skinned effect holds now. Its setters mark its constants changed even for the same value, and changed
    // constants go to the driver whole before the next draw (72 bones of them), so a draw sets only what differs: the
    // parts of one dressed character share their bones' poses and, painted from palettes, their surface values.
    private readonly Matrix4x4[] _sentPalette = new Matrix4x4[MeshUploader.MaxGpuBones];
    private int _sentPaletteLength;
    private SurfaceConstants _skinnedSurface = SurfaceConstants.Unset;

    public MonoGameRenderBackend(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device);
        _clearEffect = new BasicEffect(device) { LightingEnabled = false, TextureEnabled = false, VertexColorEnabled = false };
        _lightSlots = [_effect.DirectionalLight0, _effect.DirectionalLight1, _effect.DirectionalLight2];
        _skinnedEffect = new SkinnedEffect(device) { WeightsPerVertex = 4, PreferPerPixelLighting = true, World = Xna.Matrix.Identity };
        _skinnedLightSlots = [_skinnedEffect.DirectionalLight0, _skinnedEffect.DirectionalLight1, _skinnedEffect.DirectionalLight2];
        _skyEffect = new BasicEffect(device) { LightingEnabled = false, TextureEnabled = false, VertexColorEnabled = true };
        _cpuSkinner = new CpuSkinner(device);
        _uvScroller = new UvScroller(device);
        _sprites = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([Xna.Color.White]);
        _meshes = new UploadCache<Mesh, GpuMesh>(new MeshUploader(device));
        _textures = new UploadCache<Texture, Texture2D>(new TextureUploader(device));
        _renderTargets = new UploadCache<RenderTexture, RenderTarget2D>(new RenderTargetUploader(device));
    }

    public ScreenSize ScreenSize =>
        new(_device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);

    /// <summary>The pixel size the screen's cameras drew their last picture at (the window's at a render scale of 1).</summary>
    public ScreenSize SceneSize { get; private set; }

    public void BeginFrame()
    {
        _frameNumber++;
        var size = ScreenSize;
        if (_frame is null || _frame.Width != size.Width || _frame.Height != size.Height)
        {
            _frame?.Dispose();
            _frame = new RenderTarget2D(_device, Math.Max(1, size.Width), Math.Max(1, size.Height), false,
                SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
        }
        _device.SetRenderTarget(_frame);
        _device.Clear(Xna.Color.Black);
    }

    public void DrawScene(RenderView view)
    {
        var target = view.Target is null && view.RenderScale != 1f ? BindScaled(view.RenderScale) : Bind(view.Target, "DrawScene");
        if (view.Target is null) SceneSize = new ScreenSize(target.Width, target.Height);
        var rect = view.Viewport;
        if (ReferenceEquals(target, _scaledScene) && _frame is not null)
        {
            // The view's rectangle is in the frame's pixels; the scaled target has more or fewer of them.
            float sx = (float)target.Width / _frame.Width, sy = (float)target.Height / _frame.Height;
            rect = new ScreenRect(rect.X * sx, rect.Y * sy, rect.Width * sx, rect.Height * sy);
        }
        var viewport = ToPixels(rect, target.Width, target.Height);
        if (viewport.Width <= 0 || viewport.Height <= 0)
        {
            if (ReferenceEquals(target, _scaledScene)) _device.SetRenderTarget(_frame);
            else Unbind(view.Target);
            return;
        }
        _device.Viewport = new Viewport(viewport);
        Clear(view, viewport == new Xna.Rectangle(0, 0, target.Width, target.Height));

        if (view.Clear == ClearMode.Sky) DrawSky(view);

        var viewMatrix = view.View.ToXna();
        var projection = view.Projection.ToXna();
        _effect.View = viewMatrix;
        _effect.Projection = projection;
        _skinnedEffect.View = viewMatrix;
        _skinnedEffect.Projection = projection;
        ApplyFog(_effect, view.Fog);
        ApplyFog(_skinnedEffect, view.Fog);
        _device.SamplerStates[0] = SamplerState.LinearWrap;

        var items = view.Items;
        for (var i = 0; i < items.Length; i++)
        {
            var material = items[i].Material;
            var transparent = i >= view.OpaqueCount;
            // Masked surfaces (hair cards, leaves) blend their soft edges but still write depth with the opaque ones.
            _device.BlendState = transparent || material.AlphaMode == AlphaMode.Mask ? BlendState.NonPremultiplied : BlendState.Opaque;
            _device.DepthStencilState = transparent ? DepthStencilState.DepthRead : DepthStencilState.Default;
            _device.RasterizerState = material.DoubleSided ? RasterizerState.CullNone : CullBackFaces;
            DrawItem(items[i], view);
        }
        _device.Viewport = new Viewport(0, 0, target.Width, target.Height);
        if (ReferenceEquals(target, _scaledScene)) _device.SetRenderTarget(_frame);
        else Unbind(view.Target);
    }

    public void DrawUi(UiDrawList list, RenderTexture? onto)
    {
        if (onto is null) ComposeScaledScene();
        var quads = list.Quads;
        if (quads.IsEmpty) return;
        var target = Bind(onto, "DrawUi");
        _device.Viewport = new Viewport(0, 0, target.Width, target.Height);
        var fullScreen = new Xna.Rectangle(0, 0, target.Width, target.Height);

        // A clip change needs a new batch, because the scissor rectangle is device state.
        Xna.Rectangle? batchClip = null;
        var open = false;
        foreach (ref readonly var quad in quads)
        {
            var clip = quad.Clip is { } c ? Xna.Rectangle.Intersect(ToPixels(c, target.Width, target.Height), fullScreen) : fullScreen;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            if (!open || batchClip != clip)
            {
                if (open) _sprites.End();
                _device.ScissorRectangle = clip;
                _sprites.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp,
                    DepthStencilState.None, ScissoredUi);
                batchClip = clip;
                open = true;
            }
            DrawQuad(quad);
        }
        if (open) _sprites.End();
        Unbind(onto);
    }

    public void EndFrame()
    {
        ComposeScaledScene();
        _device.SetRenderTarget(null);
        if (_frame is not null)
        {
            _device.Clear(Xna.Color.Black);
            _sprites.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _sprites.Draw(_frame, Xna.Vector2.Zero, Xna.Color.White);
            _sprites.End();
        }
        _meshes.EvictUnused(_frameNumber);
        _textures.EvictUnused(_frameNumber);
        _renderTargets.EvictUnused(_frameNumber);
    }

    public Texture? CaptureFrame()
    {
        if (_frame is null) return null;
        var pixels = new byte[_frame.Width * _frame.Height * Texture.BytesPerPixel];
        // A threaded software rasterizer may still be drawing this frame's tiles: a read now mixes in earlier states.
        GlFinish.Wait();
        _frame.GetData(pixels);
        // The window shows the frame opaque; blended UI may have left lower alpha in the target.
        for (var i = 3; i < pixels.Length; i += Texture.BytesPerPixel) pixels[i] = 255;
        var texture = new Texture(_frame.Width, _frame.Height, "frame");
        texture.SetPixels(pixels);
        return texture;
    }

    public void Dispose()
    {
        _frame?.Dispose();
        _scaledScene?.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _renderTargets.Dispose();
        _white.Dispose();
        _sprites.Dispose();
        _effect.Dispose();
        _skinnedEffect.Dispose();
        _skyEffect.Dispose();
        _clearEffect.Dispose();
        _cpuSkinner.Dispose();
        _uvScroller.Dispose();
    }

    /// <summary>Makes the frame, or the render texture's target, the one drawn into.</summary>
    private RenderTarget2D Bind(RenderTexture? onto, string call)
    {
        var frame = _frame ?? throw new InvalidOperationException(call + " outside BeginFrame/EndFrame.");
        if (onto is null) return frame;
        var target = _renderTargets.Get(onto, _frameNumber);
        _device.SetRenderTarget(target);
        return target;
    }

    /// <summary>
    /// Makes the scaled scene target the one drawn into: the frame's size times <paramref name="scale"/>, cleared to
    /// nothing after each time it is composed, so what a camera leaves undrawn lets the frame show through.
    /// </summary>
    private RenderTarget2D BindScaled(float scale)
    {
        var frame = _frame ?? throw new InvalidOperationException("DrawScene outside BeginFrame/EndFrame.");
        var width = Math.Max(1, (int)MathF.Round(frame.Width * scale));
        var height = Math.Max(1, (int)MathF.Round(frame.Height * scale));
        if (_scaledScene is null || _scaledScene.Width != width || _scaledScene.Height != height)
        {
            _scaledScene?.Dispose();
            _scaledScene = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0,
                RenderTargetUsage.PreserveContents);
            _scaledSceneDrawn = false;
        }
        _device.SetRenderTarget(_scaledScene);
        if (!_scaledSceneDrawn)
        {
            // Later cameras of the same frame keep the depth of the earlier ones, as they would in the frame itself.
            var options = _scaledSceneFrame == _frameNumber ? ClearOptions.Target : ClearOptions.Target | ClearOptions.DepthBuffer;
            _device.Clear(options, Xna.Color.Transparent, 1f, 0);
            _scaledSceneDrawn = true;
            _scaledSceneFrame = _frameNumber;
        }
        return _scaledScene;
    }

    /// <summary>
    /// Lays the scaled scene over the frame, stretched to it with filtering, and empties it again; a later camera then
    /// draws into a fresh layer over whatever UI came between.
    /// </summary>
    private void ComposeScaledScene()
    {
        if (!_scaledSceneDrawn || _scaledScene is null || _frame is null) return;
        _scaledSceneDrawn = false;
        _device.SetRenderTarget(_frame);
        _device.Viewport = new Viewport(0, 0, _frame.Width, _frame.Height);
        _sprites.Begin(SpriteSortMode.Immediate, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _sprites.Draw(_scaledScene, new Xna.Rectangle(0, 0, _frame.Width, _frame.Height), Xna.Color.White);
        _sprites.End();
    }

    /// <summary>Back to the frame after drawing into a render texture.</summary>
    private void Unbind(RenderTexture? onto)
    {
        if (onto is not null) _device.SetRenderTarget(_frame);
    }

    private void Clear(RenderView view, bool wholeTarget)
    {
        if (view.Clear == ClearMode.None) return;
        if (wholeTarget)
        {
            // The sky paints every pixel itself; only depth needs clearing under it.
            var options = view.Clear == ClearMode.Color ? ClearOptions.Target | ClearOptions.DepthBuffer : ClearOptions.DepthBuffer;
            _device.Clear(options, view.ClearColor.ToXna(), 1f, 0);
            return;
        }
        _device.BlendState = view.Clear == ClearMode.Color ? BlendState.Opaque : DepthOnly;
        _device.DepthStencilState = OverwriteDepth;
        _device.RasterizerState = RasterizerState.CullNone;
        _clearEffect.DiffuseColor = view.ClearColor.ToRgbVector();
        _clearEffect.Alpha = 1f;
        _clearEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleStrip, FarPlaneQuad, 0, 2);
    }

    private void DrawItem(in RenderItem item, RenderView view)
    {
        var gpu = _meshes.Get(item.Mesh, _frameNumber);
        if (gpu.Vertices is null || gpu.Indices is null) return;
        var subMeshes = item.Mesh.SubMeshes;
        if ((uint)item.SubMesh >= (uint)subMeshes.Length) return;
        var sub = subMeshes[item.SubMesh];
        if (sub.TriangleCount == 0) return;

        Effect effect;
        VertexBuffer vertices = gpu.Vertices;
        if (item.Palette is { } palette && gpu.Skinned && palette.Length <= MeshUploader.MaxGpuBones)
        {
            _skinnedEffect.WeightsPerVertex = gpu.WeightsPerVertex;
            ApplySkinned(item.Material, view, palette);
            effect = _skinnedEffect;
        }
        else
        {
            if (item.Palette is { } cpuPalette && item.Mesh.IsSkinned)
                vertices = _cpuSkinner.Skin(item.Mesh, cpuPalette, _frameNumber);
            else if (item.Material.Texture is not null && item.Material.TextureOffsetAt(view.Time) is var offset && offset != System.Numerics.Vector2.Zero)
                vertices = _uvScroller.Scroll(item.Mesh, offset, _frameNumber);
            ApplyBasic(item, view);
            effect = _effect;
        }

        _device.SetVertexBuffer(vertices);
        _device.Indices = gpu.Indices;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, sub.IndexStart, sub.TriangleCount);
        }
    }

    private void ApplyBasic(in RenderItem item, RenderView view)
    {
        var material = item.Material;
        _effect.World = (item.Palette is null ? item.World : Matrix4x4.Identity).ToXna();
        _effect.Alpha = material.DrawAlpha;
        _effect.VertexColorEnabled = false;
        if (material.Texture is { } texture)
        {
            _effect.TextureEnabled = true;
            _effect.Texture = _textures.Get(texture, _frameNumber);
        }
        else
        {
            _effect.TextureEnabled = false;
        }

        if (material.Lit)
        {
            _effect.LightingEnabled = true;
            _effect.PreferPerPixelLighting = true;
            _effect.DiffuseColor = material.Color.ToRgbVector();
            _effect.AmbientLightColor = view.Ambient.ToRgbVector();
            _effect.EmissiveColor = Emissive(material);
            var smoothness = Math.Clamp(material.GetFloat(Material.Smoothness), 0f, 1f);
            _effect.SpecularColor = new Xna.Vector3(smoothness * 0.5f);
            _effect.SpecularPower = 4f + smoothness * 60f;
            ApplyLights(_lightSlots, view.Lights, view.MaxLightsPerSurface, item.World.Translation);
        }
        else
        {
            _effect.LightingEnabled = false;
            _effect.DiffuseColor = material.Color.ToRgbVector();
            _effect.EmissiveColor = Xna.Vector3.Zero;
        }
    }

    private void ApplySkinned(Material material, RenderView view, Matrix4x4[] palette)
    {
        if (!palette.AsSpan().SequenceEqual(_sentPalette.AsSpan(0, _sentPaletteLength)))
        {
            var bones = _boneArrays[palette.Length] ??= new Xna.Matrix[palette.Length];
            for (var i = 0; i < palette.Length; i++) bones[i] = palette[i].ToXna();
            _skinnedEffect.SetBoneTransforms(bones);
            palette.CopyTo(_sentPalette, 0);
            _sentPaletteLength = palette.Length;
        }
        // The skinned effect always samples a texture: white stands in for none.
        var texture = material.Texture is { } picture ? _textures.Get(picture, _frameNumber) : _white;
        if (!ReferenceEquals(_skinnedEffect.Texture, texture)) _skinnedEffect.Texture = texture;
        SurfaceConstants surface;
        if (material.Lit)
        {
            var smoothness = Math.Clamp(material.GetFloat(Material.Smoothness), 0f, 1f);
            surface = new SurfaceConstants(material.Color.ToRgbVector(), view.Ambient.ToRgbVector(), Emissive(material),
                new Xna.Vector3(smoothness * 0.5f), 4f + smoothness * 60f, material.DrawAlpha);
            var anchor = palette.Length > 0 ? palette[0].Translation : Vector3.Zero;
            ApplyLights(_skinnedLightSlots, view.Lights, view.MaxLightsPerSurface, anchor);
        }
        else
        {
            // Unlit: no light reaches the surface and its colour shines by itself.
            surface = new SurfaceConstants(Xna.Vector3.Zero, Xna.Vector3.Zero, material.Color.ToRgbVector(), Xna.Vector3.Zero,
                _skinnedEffect.SpecularPower, material.DrawAlpha);
            foreach (var slot in _skinnedLightSlots)
                if (slot.Enabled) slot.Enabled = false;
        }
        if (surface == _skinnedSurface) return;
        _skinnedEffect.DiffuseColor = surface.Diffuse;
        _skinnedEffect.AmbientLightColor = surface.Ambient;
        _skinnedEffect.EmissiveColor = surface.Emissive;
        _skinnedEffect.SpecularColor = surface.Specular;
        _skinnedEffect.SpecularPower = surface.SpecularPower;
        _skinnedEffect.Alpha = surface.Alpha;
        _skinnedSurface = surface;
    }

    private static Xna.Vector3 Emissive(Material material) =>
        material.Color.ToRgbVector() * material.GetFloat(Material.Emission) + material.EmissiveColor.ToRgbVector();

    private static void ApplyFog(IEffectFog effect, Fog fog)
    {
        effect.FogEnabled = fog.Enabled;
        if (!fog.Enabled) return;
        effect.FogColor = fog.Color.ToRgbVector();
        // The built-in effects measure fog along the view's -Z, as in a right-handed view; the engine's view looks
        // down +Z, so the distances go in negated to give the same fade.
        effect.FogStart = -fog.Start;
        effect.FogEnd = -MathF.Max(fog.End, fog.Start + 1e-3f);
    }

    /// <summary>
    /// Paints the viewport with the sky gradient: a strip of rows whose colours follow the height of the view ray
    /// through each row's ends, so the horizon sits where the camera sees it.
    /// </summary>
    private void DrawSky(RenderView view)
    {
        if (!Matrix4x4.Invert(view.View * view.Projection, out var inverse)) return;
        for (var row = 0; row <= SkyRows; row++)
        {
            var y = -1f + 2f * row / SkyRows;
            for (var side = 0; side < 2; side++)
            {
                var x = side == 0 ? -1f : 1f;
                var near = Unproject(new Vector3(x, y, 0f), inverse);
                var far = Unproject(new Vector3(x, y, 1f), inverse);
                var direction = Vector3.Normalize(far - near);
                _skyStrip[row * 2 + side] = new VertexPositionColor(new Xna.Vector3(x, y, 0f), view.Sky.At(direction.Y).ToXna());
            }
        }
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _skyEffect.World = Xna.Matrix.Identity;
        _skyEffect.View = Xna.Matrix.Identity;
        _skyEffect.Projection = Xna.Matrix.Identity;
        _skyEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _skyStrip, 0, SkyRows * 2);
    }

    private static Vector3 Unproject(Vector3 clip, in Matrix4x4 inverse)
    {
        var v = Vector4.Transform(new Vector4(clip, 1f), inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>
    /// Fills the effect's three directional lights. A point light becomes a directional light from the light towards
    /// the object, dimmed by distance: no per-pixel falloff, but right for objects small next to the light's range.
    /// </summary>
    private static void ApplyLights(DirectionalLight[] slots, ReadOnlySpan<LightData> lights, int most, Vector3 objectPosition)
    {
        var used = 0;
        var limit = Math.Min(MaxLightsPerDraw, most);
        foreach (ref readonly var light in lights)
        {
            if (used == limit) break;
            Vector3 direction;
            var strength = light.Intensity;
            if (light.Kind == LightKind.Directional)
            {
                direction = light.Direction;
            }
            else
            {
                var toObject = objectPosition - light.Position;
                var distance = toObject.Length();
                if (distance >= light.Range) continue;
                direction = distance > 1e-4f ? toObject / distance : -Vector3.UnitY;
                var falloff = 1f - distance / light.Range;
                strength *= falloff * falloff;
            }
            // A light set to what it holds would still count as changed (see the skinned effect's state above).
            var slot = slots[used++];
            var towards = Vector3.Normalize(direction).ToXna();
            var colour = light.Color.ToRgbVector() * strength;
            if (!slot.Enabled) slot.Enabled = true;
            if (slot.Direction != towards) slot.Direction = towards;
            if (slot.DiffuseColor != colour) slot.DiffuseColor = colour;
            if (slot.SpecularColor != colour) slot.SpecularColor = colour;
        }
        for (var i = used; i < MaxLightsPerDraw; i++)
            if (slots[i].Enabled) slots[i].Enabled = false;
    }

    // A turned quad is drawn about its centre: the sprite's origin is the middle of its source rectangle.
    private void DrawQuad(in UiQuad quad)
    {
        var color = quad.Color.ToXna();
        var turned = quad.Rotation != 0f;
        var position = turned
            ? new Xna.Vector2(quad.Rect.X + quad.Rect.Width / 2, quad.Rect.Y + quad.Rect.Height / 2)
            : new Xna.Vector2(quad.Rect.X, quad.Rect.Y);
        if (quad.RenderTexture is { } picture)
        {
            var gpuPicture = _renderTargets.Get(picture, _frameNumber);
            var pictureScale = new Xna.Vector2(quad.Rect.Width / gpuPicture.Width, quad.Rect.Height / gpuPicture.Height);
            var pictureOrigin = turned ? new Xna.Vector2(gpuPicture.Width / 2f, gpuPicture.Height / 2f) : Xna.Vector2.Zero;
            _sprites.Draw(gpuPicture, position, null, color, quad.Rotation, pictureOrigin, pictureScale, SpriteEffects.None, 0f);
            return;
        }
        if (quad.Texture is null)
        {
            _sprites.Draw(_white, position, null, color, quad.Rotation, turned ? new Xna.Vector2(0.5f, 0.5f) : Xna.Vector2.Zero,
                new Xna.Vector2(quad.Rect.Width, quad.Rect.Height), SpriteEffects.None, 0f);
            return;
        }
        var texture = _textures.Get(quad.Texture, _frameNumber);
        var uv = quad.Uv;
        var source = new Xna.Rectangle(
            (int)MathF.Round(uv.U0 * texture.Width), (int)MathF.Round(uv.V0 * texture.Height),
            Math.Max(1, (int)MathF.Round((uv.U1 - uv.U0) * texture.Width)),
            Math.Max(1, (int)MathF.Round((uv.V1 - uv.V0) * texture.Height)));
        var scale = new Xna.Vector2(quad.Rect.Width / source.Width, quad.Rect.Height / source.Height);
        var origin = turned ? new Xna.Vector2(source.Width / 2f, source.Height / 2f) : Xna.Vector2.Zero;
        _sprites.Draw(texture, position, source, color, quad.Rotation, origin, scale, SpriteEffects.None, 0f);
    }

    private static Xna.Rectangle ToPixels(ScreenRect rect, int width, int height)
    {
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(rect.Y);
        var right = Math.Min(width, (int)MathF.Ceiling(rect.Right));
        var bottom = Math.Min(height, (int)MathF.Ceiling(rect.Bottom));
        x = Math.Max(0, x);
        y = Math.Max(0, y);
        return new Xna.Rectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}
