using System.Numerics;
using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>
/// A UI image showing a character that faces the player and sways slowly on a little stage of its own, far below the
/// world: the stage's camera draws only the preview layer into a render texture sized to the image's pixels, and the
/// image shows it. The character is the template at <see cref="CharacterAddress"/>. Templates name it
/// "CharacterPreview" with the properties "character" (an address) and "sway" (degrees either side of facing).
/// </summary>
public sealed class CharacterPreviewWidget : Behaviour
{
    public const string TypeName = "CharacterPreview";

    /// <summary>The layer of the preview stage: only the preview camera draws it.</summary>
    public const int PreviewLayer = 8;

    /// <summary>Seconds of one sway there and back.</summary>
    public const float SwayPeriod = 6f;

    private const int MinimumPixels = 16;

    private GameObject? stage;
    private RenderTextureImage? image;
    private Transform? turntable;
    private float swayTime;

    /// <summary>The character template shown; a primitive figure unless the template names one.</summary>
    public string CharacterAddress { get; set; } = TitleSceneBuilder.FigureAddress;

    /// <summary>How far the character turns either way from facing the camera, in degrees.</summary>
    public float Sway { get; set; } = 35f;


    /// <summary>Where the stage stands, out of sight of every other camera.</summary>
    public Vector3 StagePosition { get; set; } = new(0f, -1000f, 0f);

    public RenderTexture? Texture { get; private set; }

    public Camera? PreviewCamera { get; private set; }

    /// <summary>The character on the stage, once its template is made; null while it loads or when it is unknown.</summary>
    public GameObject? Character { get; private set; }

    /// <summary>Lets scene and template descriptions name the widget.</summary>
    public static void Register(SceneComponentTypes types) => types.Register<CharacterPreviewWidget>(TypeName, Configure);

    protected override void Awake()
    {
        image = GetComponent<RenderTextureImage>() ?? AddComponent<RenderTextureImage>();
        image.RaycastTarget = false;
        Texture = new RenderTexture(256, 256, Name + " preview");
        image.Texture = Texture;

        stage = new GameObject(Host, Name + " stage");
        stage.Transform.Position = StagePosition;
        var cameraObject = new GameObject(Host, "PreviewCamera", typeof(Camera));
        cameraObject.Transform.SetParent(stage.Transform, worldPositionStays: false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1.1f, -4.2f);
        cameraObject.Transform.LookAt(StagePosition + new Vector3(0f, 0.85f, 0f));
        PreviewCamera = cameraObject.GetComponent<Camera>()!;
        PreviewCamera.TargetTexture = Texture;
        PreviewCamera.CullingMask = 1 << PreviewLayer;
        PreviewCamera.FieldOfView = 35f;
        // A clear background: the character stands on the panel the image is placed on.
        PreviewCamera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        var key = new GameObject(Host, "PreviewLight", typeof(Light));
        key.Transform.SetParent(stage.Transform, worldPositionStays: false);
        key.Transform.LookAt(key.Transform.Position + new Vector3(0.5f, -0.8f, 0.7f));
        turntable = new GameObject(Host, "Turntable").Transform;
        turntable.SetParent(stage.Transform, worldPositionStays: false);
    }

    /// <summary>The character's load, started on the first frame; done when the character stands or is known to be missing.</summary>
    public Task? Loading { get; private set; }

    protected override void Start()
    {
        Loading = LoadCharacterAsync();
        Loading.Forget("Character preview of " + CharacterAddress);
    }

    protected override void LateUpdate()
    {
        if (turntable is not null)
        {
            // Characters look along +Z and the camera looks at them from -Z: half a turn faces it.
            swayTime += Time.DeltaTime;
            var yaw = MathF.PI + Sway * MathF.PI / 180f * MathF.Sin(swayTime * 2f * MathF.PI / SwayPeriod);
            turntable.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }

        FitTextureToImage();
    }

    protected override void OnDestroy()
    {
        if (stage is { } owned && owned.IsAlive())
        {
            Destroy(owned);
        }
    }

    private async Task LoadCharacterAsync()
    {
        var character = await ContentCatalog.Of(Host).InstantiateAsync(CharacterAddress, turntable);
        if (character is null)
        {
            return;
        }

        if (!this.IsAlive())
        {
            Destroy(character);
            return;
        }

        character.Transform.LocalPosition = Vector3.Zero;
        character.Transform.LocalRotation = Quaternion.Identity;
        SetLayer(character.Transform, PreviewLayer);
        character.SetActive(true);
        Character = character;
    }

    /// <summary>Keeps the picture as many pixels as the image covers, so it is sharp and never stretched.</summary>
    private void FitTextureToImage()
    {
        if (Texture is null || image is null || GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        var size = image.RectTransform.Rect.Size * canvas.ScaleFactor;
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y))
        {
            return;
        }

        Texture.Resize(Math.Max(MinimumPixels, (int)MathF.Round(size.X)), Math.Max(MinimumPixels, (int)MathF.Round(size.Y)));
    }

    private static void SetLayer(Transform root, int layer)
    {
        root.GameObject.Layer = layer;
        foreach (var child in root.Children)
        {
            SetLayer(child, layer);
        }
    }

    private static void Configure(CharacterPreviewWidget widget, JsonElement properties)
    {
        if (properties.TryGetProperty("character", out var character))
        {
            widget.CharacterAddress = character.ValueKind == JsonValueKind.String && character.GetString() is { Length: > 0 } address
                ? address
                : throw new FormatException("'character' must be a template address.");
        }

        if (properties.TryGetProperty("sway", out var sway))
        {
            widget.Sway = sway.ValueKind == JsonValueKind.Number && sway.TryGetSingle(out var degrees) && degrees is >= 0f and <= 180f
                ? degrees
                : throw new FormatException("'sway' must be a number of degrees from 0 to 180.");
        }
    }
}
