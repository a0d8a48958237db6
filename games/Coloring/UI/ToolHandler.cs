using _App.Games.Coloring.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Presentation.Sound;

namespace _App.Games.Coloring.UI;

/// <summary>
/// One drawing tool of the painting screen: its button and pictures, the brush it paints with (shape, radius,
/// opacity, a random turn of each stamp, a colour or a tile from its palette), its touch input and the sound played
/// when a stroke ends.
/// </summary>
public sealed class ToolHandler : Component
{
    [Serialized]
    private PaintToolButton? m_ToolButton;

    [Serialized]
    private Image? m_ToolImage;

    [Serialized]
    private Image? m_ToolTipImage;

    [Serialized]
    private BrushPainter? m_BrushPainter;

    [Serialized]
    private ScreenHitInput? m_ScreenHitInput;

    [Serialized]
    private SoundPlayer? m_SoundPlayer;

    private bool m_ListensToFingerUp;

    /// <summary>Raised with the tool when its button is tapped.</summary>
    public event Action<ToolHandler>? OnToolSelected;

    /// <summary>Raised each time a stroke of this tool ends, with the sound.</summary>
    public event Action<ToolHandler>? StrokeEnded;

    public ToolSettings? ToolSettings { get; set; }

    /// <summary>The built palettes, where the tool's palette id is looked up.</summary>
    public PalettesController? Palettes { get; set; }

    public PaintToolButton? ToolButton
    {
        get => m_ToolButton;
        set => m_ToolButton = value;
    }

    public Image? ToolImage
    {
        get => m_ToolImage;
        set => m_ToolImage = value;
    }

    public Image? ToolTipImage
    {
        get => m_ToolTipImage;
        set => m_ToolTipImage = value;
    }

    public BrushPainter? BrushPainter
    {
        get => m_BrushPainter;
        set => m_BrushPainter = value;
    }

    public ScreenHitInput? ScreenHitInput
    {
        get => m_ScreenHitInput;
        set => m_ScreenHitInput = value;
    }

    public SoundPlayer? SoundPlayer
    {
        get => m_SoundPlayer;
        set => m_SoundPlayer = value;
    }

    /// <summary>True once the pictures and the brush shape are in and the button listens.</summary>
    public bool IsReady { get; private set; }

    public void Setup(ToolSettings settings)
    {
        ToolSettings = settings;
        Flows.Run($"Tool {settings?.GetName}", () => SetupAsync(settings!));
    }

    /// <summary>Loads the pictures and the brush shape, then sets up the brush, the touch input and the button.</summary>
    public async Task SetupAsync(ToolSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var toolSprite = Load<Sprite>(settings.ToolSprite);
        var tipSprite = Load<Sprite>(settings.ToolTipSprite);
        var brushTexture = Load<Texture>(settings.BrushTexture);
        await Task.WhenAll(toolSprite, tipSprite, brushTexture);
        if (m_ToolImage is null || m_ToolImage.IsDestroyed)
        {
            return;
        }

        m_ToolImage.Sprite = toolSprite.Result;
        if (m_ToolTipImage is { IsDestroyed: false } tip)
        {
            tip.Sprite = tipSprite.Result;
        }

        if (m_BrushPainter is { IsDestroyed: false } painter)
        {
            var brush = painter.Brush;
            if (brushTexture.Result is { } shape)
            {
                brush.Shape = BrushShape(shape);
            }

            brush.Radius = settings.Radius;
            brush.Opacity = settings.Opacity;
            brush.Modifiers.Add(new RandomRotation(settings.AngleMinMax.x, settings.AngleMinMax.y));
        }

        if (Palettes?.Find(settings.Palette)?.PaletteSettings is null or TexturePaletteSettings)
        {
            if (m_ToolButton is { IsDestroyed: false } button)
            {
                button.UseColorButtons = false;
                button.Tint = Color.White;
            }

            if (m_BrushPainter is { IsDestroyed: false } whitePainter)
            {
                whitePainter.Brush.Color = new Color32(255, 255, 255, 255);
            }
        }

        if (m_ScreenHitInput is { IsDestroyed: false } input)
        {
            input.Frequency = HitFrequency.EveryFrame;
            input.Connector.ClipConnectedHits = true;
            input.FingerUp.AddListener(HandleFingerUp);
            m_ListensToFingerUp = true;
        }

        m_ToolButton?.Clicked.AddListener(OnButtonClicked);
        IsReady = true;
    }

    public void SetSelected(bool selected)
    {
        if (m_ToolButton is { IsDestroyed: false } button)
        {
            button.Selected = selected;
        }
    }

    /// <summary>The active tool takes a choice: a tile paints in white at its scale, a colour tints the button too.</summary>
    public void PaletteChoice(ChosenPaletteOption chosenPaletteOption)
    {
        ArgumentNullException.ThrowIfNull(chosenPaletteOption);
        if (m_BrushPainter is not { IsDestroyed: false } painter)
        {
            return;
        }

        if (chosenPaletteOption.IsTexture)
        {
            painter.Brush.Color = new Color32(255, 255, 255, 255);
            painter.Brush.Tile = chosenPaletteOption.ChosenTexture is { } texture ? Tile(texture) : null;
            painter.Brush.TileScale = chosenPaletteOption.TextureScale;
            return;
        }

        painter.Brush.Color = chosenPaletteOption.ChosenColor;
        SetToolGraphics(chosenPaletteOption);
    }

    /// <summary>A colour choice of this tool's palette tints its button, also while another tool is active.</summary>
    public void SetToolGraphics(ChosenPaletteOption chosenPaletteOption)
    {
        ArgumentNullException.ThrowIfNull(chosenPaletteOption);
        if (!chosenPaletteOption.IsTexture && m_ToolButton is { IsDestroyed: false } button)
        {
            button.Tint = chosenPaletteOption.ChosenColor;
        }
    }

    public void HandleFingerUp()
    {
        m_SoundPlayer?.Play();
        StrokeEnded?.Invoke(this);
    }

    public void OnButtonClicked() => OnToolSelected?.Invoke(this);

    public void DeInit() => m_ToolButton?.Clicked.RemoveListener(OnButtonClicked);

    protected override void OnDestroyed()
    {
        if (m_ListensToFingerUp && m_ScreenHitInput is not null)
        {
            m_ScreenHitInput.FingerUp.RemoveListener(HandleFingerUp);
        }
    }

    private static Task<T?> Load<T>(AssetReference? reference)
        where T : class => reference is null ? Task.FromResult<T?>(null) : reference.LoadObject<T>();

    /// <summary>The shape's alpha is the brush's.</summary>
    private static AlphaMap BrushShape(Texture texture)
    {
        if (texture.Format == TextureFormat.Alpha8)
        {
            return new AlphaMap(texture.Width, texture.Height, texture.GetRawBytes());
        }

        var pixels = texture.GetPixels32();
        var values = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            values[i] = pixels[i].a;
        }

        return new AlphaMap(texture.Width, texture.Height, values);
    }

    private static BrushTile Tile(Texture texture) => new(texture.Width, texture.Height, texture.GetPixels32());
}
