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

    // GL objects one frame can free without MonoGame's disposal lists growing.
    private const int DisposalsPerFrameWithoutGrowth = 64;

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

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly SkinnedEffect skinnedEffect;
    private readonly BasicEffect clearEffect;
    private readonly BasicEffect skyEffect;
    private readonly VertexPositionColor[] skyStrip = new VertexPositionColor[(SkyRows + 1) * 2];
    private readonly Xna.Matrix[]?[] boneArrays = new Xna.Matrix[]?[MeshUploader.MaxGpuBones + 1];
    private readonly CpuSkinner cpuSkinner;
    private readonly UvScroller uvScroller;
    private readonly SpriteBatch sprites;
    private readonly Texture2D white;
    private readonly UploadCache<Mesh, GpuMesh> meshes;
    private readonly UploadCache<Texture, Texture2D> textures;
    private readonly UploadCache<RenderTexture, RenderTarget2D> renderTargets;
    private readonly DirectionalLight[] lightSlots;
    private readonly DirectionalLight[] skinnedLightSlots;
    private RenderTarget2D? frame;
    // The screen cameras' picture at a render scale other than 1, composed onto the frame before the next UI on it.
    private RenderTarget2D? scaledScene;
    private bool scaledSceneDrawn;
    private long scaledSceneFrame;
    private long frameNumber;
    // What the skinned effect holds now. Its setters mark its constants changed even for the same value, and changed
    // constants go to the driver whole before the next draw (72 bones of them), so a draw sets only what differs: the
    // parts of one dressed character share their bones' poses and, painted from palettes, their surface values.
    private readonly Matrix4x4[] sentPalette = new Matrix4x4[MeshUploader.MaxGpuBones];
    private int sentPaletteLength;
    private SurfaceConstants skinnedSurface = SurfaceConstants.Unset;

    public MonoGameRenderBackend(GraphicsDevice device)
    {
        this.device = device;
        this.effect = new BasicEffect(device);
        clearEffect = new BasicEffect(device) { LightingEnabled = false, TextureEnabled = false, VertexColorEnabled = false };
        lightSlots = [this.effect.DirectionalLight0, this.effect.DirectionalLight1, this.effect.DirectionalLight2];
        skinnedEffect = new SkinnedEffect(device) { WeightsPerVertex = 4, PreferPerPixelLighting = true, World = Xna.Matrix.Identity };
        skinnedLightSlots = [skinnedEffect.DirectionalLight0, skinnedEffect.DirectionalLight1, skinnedEffect.DirectionalLight2];
        skyEffect = new BasicEffect(device) { LightingEnabled = false, TextureEnabled = false, VertexColorEnabled = true };
        cpuSkinner = new CpuSkinner(device);
        uvScroller = new UvScroller(device);
        sprites = new SpriteBatch(device);
        this.white = new Texture2D(device, 1, 1);
        this.white.SetData([Xna.Color.White]);
        this.meshes = new UploadCache<Mesh, GpuMesh>(new MeshUploader(device));
        this.textures = new UploadCache<Texture, Texture2D>(new TextureUploader(device));
        renderTargets = new UploadCache<RenderTexture, RenderTarget2D>(new RenderTargetUploader(device));
    }

    public ScreenSize ScreenSize =>
        new(this.device.PresentationParameters.BackBufferWidth, this.device.PresentationParameters.BackBufferHeight);

    /// <summary>The pixel size the screen's cameras drew their last picture at (the window's at a render scale of 1).</summary>
    public ScreenSize SceneSize { get; private set; }

    public void BeginFrame()
    {
        frameNumber++;
        if (frameNumber <= 2) GrowDisposalQueues();
        var size = ScreenSize;
        if (this.frame is null || this.frame.Width != size.Width || this.frame.Height != size.Height)
        {
            this.frame?.Dispose();
            this.frame = new RenderTarget2D(this.device, Math.Max(1, size.Width), Math.Max(1, size.Height), false,
                SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
        }
        this.device.SetRenderTarget(this.frame);
        this.device.Clear(Xna.Color.Black);
    }

    public void DrawScene(RenderView view)
    {
        var target = view.Target is null && view.RenderScale != 1f ? BindScaled(view.RenderScale) : Bind(view.Target, "DrawScene");
        if (view.Target is null) SceneSize = new ScreenSize(target.Width, target.Height);
        var rect = view.Viewport;
        if (ReferenceEquals(target, scaledScene) && this.frame is not null)
        {
            // The view's rectangle is in the frame's pixels; the scaled target has more or fewer of them.
            float sx = (float)target.Width / this.frame.Width, sy = (float)target.Height / this.frame.Height;
            rect = new ScreenRect(rect.X * sx, rect.Y * sy, rect.Width * sx, rect.Height * sy);
        }
        var viewport = ToPixels(rect, target.Width, target.Height);
        if (viewport.Width <= 0 || viewport.Height <= 0)
        {
            if (ReferenceEquals(target, scaledScene)) this.device.SetRenderTarget(this.frame);
            else Unbind(view.Target);
            return;
        }
        this.device.Viewport = new Viewport(viewport);
        Clear(view, viewport == new Xna.Rectangle(0, 0, target.Width, target.Height));

        if (view.Clear == ClearMode.Sky) DrawSky(view);

        var viewMatrix = view.View.ToXna();
        var projection = view.Projection.ToXna();
        this.effect.View = viewMatrix;
        this.effect.Projection = projection;
        skinnedEffect.View = viewMatrix;
        skinnedEffect.Projection = projection;
        ApplyFog(this.effect, view.Fog);
        ApplyFog(skinnedEffect, view.Fog);
        this.device.SamplerStates[0] = SamplerState.LinearWrap;

        var items = view.Items;
        for (var i = 0; i < items.Length; i++)
        {
            var material = items[i].Material;
            var transparent = i >= view.OpaqueCount;
            // Masked surfaces (hair cards, leaves) blend their soft edges but still write depth with the opaque ones.
            this.device.BlendState = transparent || material.AlphaMode == AlphaMode.Mask ? BlendState.NonPremultiplied : BlendState.Opaque;
            this.device.DepthStencilState = transparent ? DepthStencilState.DepthRead : DepthStencilState.Default;
            this.device.RasterizerState = material.DoubleSided ? RasterizerState.CullNone : CullBackFaces;
            DrawItem(items[i], view);
        }
        this.device.Viewport = new Viewport(0, 0, target.Width, target.Height);
        if (ReferenceEquals(target, scaledScene)) this.device.SetRenderTarget(this.frame);
        else Unbind(view.Target);
    }

    public void DrawUi(UiDrawList list, RenderTexture? onto)
    {
        if (onto is null) ComposeScaledScene();
        var quads = list.Quads;
        if (quads.IsEmpty) return;
        var target = Bind(onto, "DrawUi");
        this.device.Viewport = new Viewport(0, 0, target.Width, target.Height);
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
                if (open) sprites.End();
                this.device.ScissorRectangle = clip;
                sprites.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp,
                    DepthStencilState.None, ScissoredUi);
                batchClip = clip;
                open = true;
            }
            DrawQuad(quad);
        }
        if (open) sprites.End();
        Unbind(onto);
    }

    /// <summary>
    /// MonoGame queues each freed GL object in one of two lists that it swaps every frame, and they grow on first use:
    /// freeing throwaway textures in each of the first two frames grows both now, so that the caches' first eviction,
    /// seconds into a screen, frees its copies without allocating.
    /// </summary>
    private void GrowDisposalQueues()
    {
        for (var i = 0; i < DisposalsPerFrameWithoutGrowth; i++)
        {
            new Texture2D(this.device, 1, 1).Dispose();
        }
    }

    public void EndFrame()
    {
        ComposeScaledScene();
        this.device.SetRenderTarget(null);
        if (this.frame is not null)
        {
            this.device.Clear(Xna.Color.Black);
            sprites.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            sprites.Draw(this.frame, Xna.Vector2.Zero, Xna.Color.White);
            sprites.End();
        }
        this.meshes.EvictUnused(frameNumber);
        this.textures.EvictUnused(frameNumber);
        renderTargets.EvictUnused(frameNumber);
    }

    public Texture? CaptureFrame()
    {
        if (this.frame is null) return null;
        var pixels = new byte[this.frame.Width * this.frame.Height * Texture.BytesPerPixel];
        // A threaded software rasterizer may still be drawing this frame's tiles: a read now mixes in earlier states.
        GlFinish.Wait();
        this.frame.GetData(pixels);
        // The window shows the frame opaque; blended UI may have left lower alpha in the target.
        for (var i = 3; i < pixels.Length; i += Texture.BytesPerPixel) pixels[i] = 255;
        var texture = new Texture(this.frame.Width, this.frame.Height, "frame");
        texture.SetPixels(pixels);
        return texture;
    }

    public void Dispose()
    {
        this.frame?.Dispose();
        scaledScene?.Dispose();
        this.meshes.Dispose();
        this.textures.Dispose();
        renderTargets.Dispose();
        this.white.Dispose();
        sprites.Dispose();
        this.effect.Dispose();
        skinnedEffect.Dispose();
        skyEffect.Dispose();
        clearEffect.Dispose();
        cpuSkinner.Dispose();
        uvScroller.Dispose();
    }

    /// <summary>Makes the frame, or the render texture's target, the one drawn into.</summary>
    private RenderTarget2D Bind(RenderTexture? onto, string call)
    {
        var frame = this.frame ?? throw new InvalidOperationException(call + " outside BeginFrame/EndFrame.");
        if (onto is null) return frame;
        var target = renderTargets.Get(onto, frameNumber);
        this.device.SetRenderTarget(target);
        return target;
    }

    /// <summary>
    /// Makes the scaled scene target the one drawn into: the frame's size times <paramref name="scale"/>, cleared to
    /// nothing after each time it is composed, so what a camera leaves undrawn lets the frame show through.
    /// </summary>
    private RenderTarget2D BindScaled(float scale)
    {
        var frame = this.frame ?? throw new InvalidOperationException("DrawScene outside BeginFrame/EndFrame.");
        var width = Math.Max(1, (int)MathF.Round(frame.Width * scale));
        var height = Math.Max(1, (int)MathF.Round(frame.Height * scale));
        if (scaledScene is null || scaledScene.Width != width || scaledScene.Height != height)
        {
            scaledScene?.Dispose();
            scaledScene = new RenderTarget2D(this.device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0,
                RenderTargetUsage.PreserveContents);
            scaledSceneDrawn = false;
        }
        this.device.SetRenderTarget(scaledScene);
        if (!scaledSceneDrawn)
        {
            // Later cameras of the same frame keep the depth of the earlier ones, as they would in the frame itself.
            var options = scaledSceneFrame == frameNumber ? ClearOptions.Target : ClearOptions.Target | ClearOptions.DepthBuffer;
            this.device.Clear(options, Xna.Color.Transparent, 1f, 0);
            scaledSceneDrawn = true;
            scaledSceneFrame = frameNumber;
        }
        return scaledScene;
    }

    /// <summary>
    /// Lays the scaled scene over the frame, stretched to it with filtering, and empties it again; a later camera then
    /// draws into a fresh layer over whatever UI came between.
    /// </summary>
    private void ComposeScaledScene()
    {
        if (!scaledSceneDrawn || scaledScene is null || this.frame is null) return;
        scaledSceneDrawn = false;
        this.device.SetRenderTarget(this.frame);
        this.device.Viewport = new Viewport(0, 0, this.frame.Width, this.frame.Height);
        sprites.Begin(SpriteSortMode.Immediate, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        sprites.Draw(scaledScene, new Xna.Rectangle(0, 0, this.frame.Width, this.frame.Height), Xna.Color.White);
        sprites.End();
    }

    /// <summary>Back to the frame after drawing into a render texture.</summary>
    private void Unbind(RenderTexture? onto)
    {
        if (onto is not null) this.device.SetRenderTarget(this.frame);
    }

    private void Clear(RenderView view, bool wholeTarget)
    {
        if (view.Clear == ClearMode.None) return;
        if (wholeTarget)
        {
            // The sky paints every pixel itself; only depth needs clearing under it.
            var options = view.Clear == ClearMode.Color ? ClearOptions.Target | ClearOptions.DepthBuffer : ClearOptions.DepthBuffer;
            this.device.Clear(options, view.ClearColor.ToXna(), 1f, 0);
            return;
        }
        this.device.BlendState = view.Clear == ClearMode.Color ? BlendState.Opaque : DepthOnly;
        this.device.DepthStencilState = OverwriteDepth;
        this.device.RasterizerState = RasterizerState.CullNone;
        clearEffect.DiffuseColor = view.ClearColor.ToRgbVector();
        clearEffect.Alpha = 1f;
        clearEffect.CurrentTechnique.Passes[0].Apply();
        this.device.DrawUserPrimitives(PrimitiveType.TriangleStrip, FarPlaneQuad, 0, 2);
    }

    private void DrawItem(in RenderItem item, RenderView view)
    {
        var gpu = this.meshes.Get(item.Mesh, frameNumber);
        if (gpu.Vertices is null || gpu.Indices is null) return;
        var subMeshes = item.Mesh.SubMeshes;
        if ((uint)item.SubMesh >= (uint)subMeshes.Length) return;
        var sub = subMeshes[item.SubMesh];
        if (sub.TriangleCount == 0) return;

        Effect effect;
        VertexBuffer vertices = gpu.Vertices;
        if (item.Palette is { } palette && gpu.Skinned && palette.Length <= MeshUploader.MaxGpuBones)
        {
            skinnedEffect.WeightsPerVertex = gpu.WeightsPerVertex;
            ApplySkinned(item.Material, view, palette);
            effect = skinnedEffect;
        }
        else
        {
            if (item.Palette is { } cpuPalette && item.Mesh.IsSkinned)
                vertices = cpuSkinner.Skin(item.Mesh, cpuPalette, frameNumber);
            else if (item.Material.Texture is not null && item.Material.TextureOffsetAt(view.Time) is var offset && offset != System.Numerics.Vector2.Zero)
                vertices = uvScroller.Scroll(item.Mesh, offset, frameNumber);
            ApplyBasic(item, view);
            effect = this.effect;
        }

        this.device.SetVertexBuffer(vertices);
        this.device.Indices = gpu.Indices;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            this.device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, sub.IndexStart, sub.TriangleCount);
        }
    }

    private void ApplyBasic(in RenderItem item, RenderView view)
    {
        var material = item.Material;
        this.effect.World = (item.Palette is null ? item.World : Matrix4x4.Identity).ToXna();
        this.effect.Alpha = material.DrawAlpha;
        this.effect.VertexColorEnabled = false;
        if (material.Texture is { } texture)
        {
            this.effect.TextureEnabled = true;
            this.effect.Texture = this.textures.Get(texture, frameNumber);
        }
        else
        {
            this.effect.TextureEnabled = false;
        }

        if (material.Lit)
        {
            this.effect.LightingEnabled = true;
            this.effect.PreferPerPixelLighting = true;
            this.effect.DiffuseColor = material.Color.ToRgbVector();
            this.effect.AmbientLightColor = view.Ambient.ToRgbVector();
            this.effect.EmissiveColor = Emissive(material);
            var smoothness = Math.Clamp(material.GetFloat(Material.Smoothness), 0f, 1f);
            this.effect.SpecularColor = new Xna.Vector3(smoothness * 0.5f);
            this.effect.SpecularPower = 4f + smoothness * 60f;
            ApplyLights(lightSlots, view.Lights, view.MaxLightsPerSurface, item.World.Translation);
        }
        else
        {
            this.effect.LightingEnabled = false;
            this.effect.DiffuseColor = material.Color.ToRgbVector();
            this.effect.EmissiveColor = Xna.Vector3.Zero;
        }
    }

    private void ApplySkinned(Material material, RenderView view, Matrix4x4[] palette)
    {
        if (!palette.AsSpan().SequenceEqual(sentPalette.AsSpan(0, sentPaletteLength)))
        {
            var bones = boneArrays[palette.Length] ??= new Xna.Matrix[palette.Length];
            for (var i = 0; i < palette.Length; i++) bones[i] = palette[i].ToXna();
            skinnedEffect.SetBoneTransforms(bones);
            palette.CopyTo(sentPalette, 0);
            sentPaletteLength = palette.Length;
        }
        // The skinned effect always samples a texture: white stands in for none.
        var texture = material.Texture is { } picture ? this.textures.Get(picture, frameNumber) : this.white;
        if (!ReferenceEquals(skinnedEffect.Texture, texture)) skinnedEffect.Texture = texture;
        SurfaceConstants surface;
        if (material.Lit)
        {
            var smoothness = Math.Clamp(material.GetFloat(Material.Smoothness), 0f, 1f);
            surface = new SurfaceConstants(material.Color.ToRgbVector(), view.Ambient.ToRgbVector(), Emissive(material),
                new Xna.Vector3(smoothness * 0.5f), 4f + smoothness * 60f, material.DrawAlpha);
            var anchor = palette.Length > 0 ? palette[0].Translation : Vector3.Zero;
            ApplyLights(skinnedLightSlots, view.Lights, view.MaxLightsPerSurface, anchor);
        }
        else
        {
            // Unlit: no light reaches the surface and its colour shines by itself.
            surface = new SurfaceConstants(Xna.Vector3.Zero, Xna.Vector3.Zero, material.Color.ToRgbVector(), Xna.Vector3.Zero,
                skinnedEffect.SpecularPower, material.DrawAlpha);
            foreach (var slot in skinnedLightSlots)
                if (slot.Enabled) slot.Enabled = false;
        }
        if (surface == skinnedSurface) return;
        skinnedEffect.DiffuseColor = surface.Diffuse;
        skinnedEffect.AmbientLightColor = surface.Ambient;
        skinnedEffect.EmissiveColor = surface.Emissive;
        skinnedEffect.SpecularColor = surface.Specular;
        skinnedEffect.SpecularPower = surface.SpecularPower;
        skinnedEffect.Alpha = surface.Alpha;
        skinnedSurface = surface;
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
                skyStrip[row * 2 + side] = new VertexPositionColor(new Xna.Vector3(x, y, 0f), view.Sky.At(direction.Y).ToXna());
            }
        }
        this.device.BlendState = BlendState.Opaque;
        this.device.DepthStencilState = DepthStencilState.None;
        this.device.RasterizerState = RasterizerState.CullNone;
        skyEffect.World = Xna.Matrix.Identity;
        skyEffect.View = Xna.Matrix.Identity;
        skyEffect.Projection = Xna.Matrix.Identity;
        skyEffect.CurrentTechnique.Passes[0].Apply();
        this.device.DrawUserPrimitives(PrimitiveType.TriangleStrip, skyStrip, 0, SkyRows * 2);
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
            var gpuPicture = renderTargets.Get(picture, frameNumber);
            var pictureScale = new Xna.Vector2(quad.Rect.Width / gpuPicture.Width, quad.Rect.Height / gpuPicture.Height);
            var pictureOrigin = turned ? new Xna.Vector2(gpuPicture.Width / 2f, gpuPicture.Height / 2f) : Xna.Vector2.Zero;
            sprites.Draw(gpuPicture, position, null, color, quad.Rotation, pictureOrigin, pictureScale, SpriteEffects.None, 0f);
            return;
        }
        if (quad.Texture is null)
        {
            sprites.Draw(this.white, position, null, color, quad.Rotation, turned ? new Xna.Vector2(0.5f, 0.5f) : Xna.Vector2.Zero,
                new Xna.Vector2(quad.Rect.Width, quad.Rect.Height), SpriteEffects.None, 0f);
            return;
        }
        var texture = this.textures.Get(quad.Texture, frameNumber);
        var uv = quad.Uv;
        var source = new Xna.Rectangle(
            (int)MathF.Round(uv.U0 * texture.Width), (int)MathF.Round(uv.V0 * texture.Height),
            Math.Max(1, (int)MathF.Round((uv.U1 - uv.U0) * texture.Width)),
            Math.Max(1, (int)MathF.Round((uv.V1 - uv.V0) * texture.Height)));
        var scale = new Xna.Vector2(quad.Rect.Width / source.Width, quad.Rect.Height / source.Height);
        var origin = turned ? new Xna.Vector2(source.Width / 2f, source.Height / 2f) : Xna.Vector2.Zero;
        sprites.Draw(texture, position, source, color, quad.Rotation, origin, scale, SpriteEffects.None, 0f);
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
