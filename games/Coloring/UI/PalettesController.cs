using _App.Games.Coloring.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Serialization;

namespace _App.Games.Coloring.UI;

/// <summary>Thrown when a tool's palette id names none of the palettes that were built.</summary>
public sealed class PaletteNotBuiltException : InvalidOperationException
{
    public PaletteNotBuiltException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The palettes of the painting screen, one per palette setting in order; shows only the active tool's palette and
/// passes every choice on.
/// </summary>
public sealed class PalettesController : Component
{
    [Serialized]
    private Palette? m_PaletteObject;

    [Serialized]
    private Transform? m_Parent;

    private List<Palette> m_PaletteInstances = [];

    public event Action<ChosenPaletteOption>? OnPaletteChoice;

    public Palette? PaletteObject
    {
        get => m_PaletteObject;
        set => m_PaletteObject = value;
    }

    public Transform? Parent
    {
        get => m_Parent;
        set => m_Parent = value;
    }

    public IReadOnlyList<Palette> Palettes => m_PaletteInstances;

    /// <summary>Builds the palettes one after another.</summary>
    public async Task Setup(PalettesSettings palettesSettings)
    {
        ArgumentNullException.ThrowIfNull(palettesSettings);
        var template = m_PaletteObject ?? throw new InvalidOperationException($"Palettes controller \"{Name}\" has no palette template.");
        m_PaletteInstances = [];
        template.Object.SetActive(false);
        foreach (var settings in palettesSettings)
        {
            if (settings is null)
            {
                continue;
            }

            var palette = Objects.Instantiate(template, m_Parent ?? Transform);
            palette.Object.Name = settings.GetName;
            await palette.Setup(settings);
            palette.Object.SetActive(true);
            palette.OnPaletteChoice += OnPaletteChosen;
            m_PaletteInstances.Add(palette);
        }
    }

    /// <summary>The built palette of that setting, or null.</summary>
    public Palette? Find(PaletteSettingsID? paletteSettingsID)
    {
        if (paletteSettingsID is null || paletteSettingsID.GetID() == Guid.Empty)
        {
            return null;
        }

        var guid = paletteSettingsID.GetID();
        return m_PaletteInstances.FirstOrDefault(p => p.PaletteSettings?.GetGuid == guid);
    }

    /// <summary>
    /// Shows only the palette <paramref name="paletteSettingsID"/> names and sends its chosen swatch again; an empty id
    /// hides all of them and sends nothing.
    /// </summary>
    /// <exception cref="PaletteNotBuiltException">The id names no built palette.</exception>
    public void SetPaletteActive(PaletteSettingsID? paletteSettingsID)
    {
        Palette? target = null;
        if (paletteSettingsID is not null && paletteSettingsID.GetID() != Guid.Empty)
        {
            target = Find(paletteSettingsID) ?? throw new PaletteNotBuiltException(
                $"Palette {paletteSettingsID.GetID()} is not one of the {m_PaletteInstances.Count} palettes built by \"{Name}\".");
        }

        foreach (var palette in m_PaletteInstances)
        {
            palette.Object.SetActive(palette == target);
        }

        target?.OnElementClicked(target.ChosenElement);
    }

    public void OnPaletteChosen(ChosenPaletteOption chosenOption) => OnPaletteChoice?.Invoke(chosenOption);

    public void DeInit()
    {
        foreach (var palette in m_PaletteInstances)
        {
            palette.OnPaletteChoice -= OnPaletteChosen;
            palette.DeInit();
        }
    }
}
