using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;

namespace _App.Games.Coloring.UI;

/// <summary>One swatch of a palette: a button that reports its tap, an image and a mark shown while it is chosen.</summary>
public abstract class PaletteElement : Component
{
    [Serialized]
    private Button? m_Button;

    [Serialized]
    private Image? m_Image;

    [Serialized]
    private SceneObject? m_SelectIndicator;

    /// <summary>Raised with the swatch when its button is tapped.</summary>
    public event Action<PaletteElement>? OnElementClicked;

    public Button? Button
    {
        get => m_Button;
        set => m_Button = value;
    }

    public Image? Image
    {
        get => m_Image;
        set => m_Image = value;
    }

    public SceneObject? SelectIndicator
    {
        get => m_SelectIndicator;
        set => m_SelectIndicator = value;
    }

    /// <summary>Whether the chosen mark shows.</summary>
    public bool IsSelected => m_SelectIndicator is { IsDestroyed: false } mark && mark.ActiveSelf;

    public void Setup() => m_Button?.Clicked.AddListener(OnButtonClicked);

    public void DeInit() => m_Button?.Clicked.RemoveListener(OnButtonClicked);

    public void SetSelected(bool selected)
    {
        if (m_SelectIndicator is { IsDestroyed: false } mark)
        {
            mark.SetActive(selected);
        }
    }

    public void OnButtonClicked() => OnElementClicked?.Invoke(this);
}

/// <summary>A swatch of one flat colour.</summary>
public sealed class ColorPaletteElement : PaletteElement
{
    public Color Color { get; private set; }

    public void Setup(Color color)
    {
        Setup();
        if (Image is { IsDestroyed: false } image)
        {
            image.Color = color;
        }

        Color = color;
    }
}

/// <summary>A swatch of a tiled texture: its picture, the tile the brush paints and the tile's scale on the page.</summary>
public sealed class TexturePaletteElement : PaletteElement
{
    public Texture? Texture { get; private set; }

    public Sprite? Sprite { get; private set; }

    public Vector2 Scale { get; private set; } = Vector2.One;

    public void Setup(Sprite? sprite, Texture? texture, Vector2 scale)
    {
        Setup();
        Sprite = sprite;
        if (Image is { IsDestroyed: false } image)
        {
            image.Sprite = sprite;
        }

        Texture = texture;
        Scale = scale;
    }
}

/// <summary>What the player picked in a palette, sent to the drawing tools: a colour, or a tile with its scale.</summary>
public sealed class ChosenPaletteOption
{
    public bool IsTexture { get; init; }

    public Color ChosenColor { get; init; }

    public Texture? ChosenTexture { get; init; }

    public Vector2 TextureScale { get; init; } = Vector2.One;

    public Sprite? ChosenTextureSprite { get; init; }

    public Settings.BasePaletteSettings? PaletteSettings { get; init; }
}
