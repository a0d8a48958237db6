/*
 * Turns one set of palette settings into a row of selectable swatches and keeps track of the
 * chosen one. Setup hides the templates, picks the colour or texture path by the settings' type,
 * clones one swatch per entry and chooses the first. A swatch's tap comes back through
 * OnElementClicked, which moves the mark and raises OnPaletteChoice for the controller that shows
 * the palettes. Building raises nothing: the first choice is reported once Activate or the
 * controller hands the chosen swatch back to OnElementClicked. DeInit undoes the subscriptions
 * made while building.
 */
using _App.Games.Coloring.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;

namespace _App.Games.Coloring.UI;

/// <summary>
/// One palette's row of swatches, built from its settings: remembers the chosen swatch (the first at the start,
/// kept while the palette is hidden) and reports every choice as a <see cref="ChosenPaletteOption"/>.
/// </summary>
public sealed class Palette : Component
{
    [Serialized]
    private Transform? m_Parent;

    [Serialized]
    private ColorPaletteElement? m_ColorElementObject;

    [Serialized]
    private TexturePaletteElement? m_TextureElementObject;

    private List<PaletteElement> m_PaletteElements = [];
    private PaletteElement? m_ChosenElement;

    /// <summary>Raised with each choice, also when the chosen swatch is sent again.</summary>
    public event Action<ChosenPaletteOption>? OnPaletteChoice;

    /// <summary>
    /// Set by Setup alone and carried in every option, so a listener can tell by its guid which
    /// palette a choice came from.
    /// </summary>
    public BasePaletteSettings? PaletteSettings { get; private set; }

    public Transform? Parent
    {
        get => m_Parent;
        set => m_Parent = value;
    }

    public ColorPaletteElement? ColorElementObject
    {
        get => m_ColorElementObject;
        set => m_ColorElementObject = value;
    }

    public TexturePaletteElement? TextureElementObject
    {
        get => m_TextureElementObject;
        set => m_TextureElementObject = value;
    }

    /// <summary>The swatches in settings order.</summary>
    public IReadOnlyList<PaletteElement> Elements => m_PaletteElements;

    public PaletteElement? ChosenElement => m_ChosenElement;

    /// <summary>Builds the swatches; a texture palette waits for its tiles and pictures first.</summary>
    /// <exception cref="InvalidOperationException">The palette has no entries.</exception>
    public async Task Setup(BasePaletteSettings paletteSettings)
    {
        ArgumentNullException.ThrowIfNull(paletteSettings);
        PaletteSettings = paletteSettings;
        m_ColorElementObject?.Object.SetActive(false);
        m_TextureElementObject?.Object.SetActive(false);
        // A fresh list, because Add only appends and ChooseFirst takes index 0: swatches of an
        // earlier run would otherwise come first.
        m_PaletteElements = [];
        if (paletteSettings is TexturePaletteSettings textures)
        {
            await SetupTexturePalette(textures);
        }
        else if (paletteSettings is ColorPaletteSettings colors)
        {
            SetupColorPalette(colors);
        }
    }

    public void SetupColorPalette(ColorPaletteSettings colorPaletteSettings)
    {
        ArgumentNullException.ThrowIfNull(colorPaletteSettings);
        var template = m_ColorElementObject ?? throw new InvalidOperationException($"Palette \"{Name}\" has no colour swatch template.");
        foreach (var color in colorPaletteSettings.Colors)
        {
            var element = Add(template);
            element.Setup(color);
        }

        ChooseFirst();
    }

    public async Task SetupTexturePalette(TexturePaletteSettings texturePaletteSettings)
    {
        ArgumentNullException.ThrowIfNull(texturePaletteSettings);
        var template = m_TextureElementObject ?? throw new InvalidOperationException($"Palette \"{Name}\" has no texture swatch template.");
        var entries = texturePaletteSettings.Textures;
        // Every tile and picture loads at once; a failed load gives a swatch without it.
        var textures = entries.Select(e => e.Texture is null ? Task.FromResult<Texture?>(null) : e.Texture.LoadObject<Texture>()).ToArray();
        // ToArray runs the lazy Select now, so the pictures start loading before the first await
        // rather than after the tiles are done.
        var sprites = entries.Select(e => e.Sprite is null ? Task.FromResult<Sprite?>(null) : e.Sprite.LoadObject<Sprite>()).ToArray();
        var loadedTextures = await Task.WhenAll(textures);
        var loadedSprites = await Task.WhenAll(sprites);
        // Task.WhenAll returns results in the order of its tasks, so index i means the same entry
        // in all three lists, whichever load finished first.
        for (var i = 0; i < entries.Count; i++)
        {
            var element = Add(template);
            element.Setup(loadedSprites[i], loadedTextures[i], entries[i].Scale);
        }

        ChooseFirst();
    }

    /// <summary>Marks <paramref name="paletteElement"/> chosen and reports its colour or tile.</summary>
    public void OnElementClicked(PaletteElement? paletteElement)
    {
        m_ChosenElement = paletteElement;
        foreach (var element in m_PaletteElements)
        {
            // Compares every swatch instead of remembering the last marked one, so a null argument
            // clears all marks; with three swatches and the second tapped, the calls get false,
            // true, false.
            element.SetSelected(element == paletteElement);
        }

        ChosenPaletteOption? option = paletteElement switch
        {
            ColorPaletteElement color => new ChosenPaletteOption { IsTexture = false, ChosenColor = color.Color, PaletteSettings = PaletteSettings },
            TexturePaletteElement texture => new ChosenPaletteOption
            {
                IsTexture = true,
                ChosenTexture = texture.Texture,
                TextureScale = texture.Scale,
                ChosenTextureSprite = texture.Sprite,
                PaletteSettings = PaletteSettings,
            },
            _ => null,
        };
        // Null here means no swatch was given or it is of another type: the marks have been
        // updated, yet nothing is sent.
        if (option is not null)
        {
            OnPaletteChoice?.Invoke(option);
        }
    }

    /// <summary>Sends the chosen swatch again.</summary>
    public void Activate() => OnElementClicked(m_ChosenElement);

    /// <summary>
    /// Takes off both links of each swatch, its event to this palette and its button's listener;
    /// the swatches and the choice stay in place.
    /// </summary>
    public void DeInit()
    {
        foreach (var element in m_PaletteElements)
        {
            element.OnElementClicked -= OnElementClicked;
            element.DeInit();
        }
    }

    private T Add<T>(T template)
        where T : PaletteElement
    {
        var element = Objects.Instantiate(template, m_Parent ?? Transform);
        element.Object.SetActive(true);
        element.OnElementClicked += OnElementClicked;
        m_PaletteElements.Add(element);
        return element;
    }

    private void ChooseFirst()
    {
        if (m_PaletteElements.Count == 0)
        {
            throw new InvalidOperationException($"Palette \"{PaletteSettings?.GetName}\" has no swatches: every colouring palette needs at least one colour or texture.");
        }

        // Sets the field only, with no mark and no event: PalettesController subscribes after
        // Setup returns, and showing the palette later sends this swatch.
        m_ChosenElement = m_PaletteElements[0];
    }
}
