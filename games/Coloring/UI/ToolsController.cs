/*
 * Ties the drawing tools to the palettes so that one tool at a time paints with the choice of its
 * palette. Setup builds the palettes first and the tools second, then selects the first tool.
 * Selecting a tool marks its button and shows its palette, which sends its chosen swatch back
 * through OnPaletteChoice, so the brush gets its colour or tile without a tap on a swatch. That
 * round trip is synchronous and relies on m_ActiveTool being set already.
 */
using _App.Games.Coloring.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;

namespace _App.Games.Coloring.UI;

/// <summary>
/// The row of drawing tools: one tool per tool setting in order, exactly one active, its palette the one shown, and
/// every palette choice applied to the active tool and shown on the buttons of the tools sharing that palette.
/// </summary>
public sealed class ToolsController : Component
{
    [Serialized]
    private PalettesController? m_PalettesController;

    [Serialized]
    private Transform? m_ToolsParent;

    [Serialized]
    private ToolHandler? m_ToolObject;

    /// <summary>
    /// Null settings are skipped, so an index here can differ from the one in the settings: entries
    /// A, null, B give B index 1.
    /// </summary>
    private List<ToolHandler> m_ToolInstances = [];
    private ToolHandler? m_ActiveTool;

    public PalettesController? PalettesController
    {
        get => m_PalettesController;
        set => m_PalettesController = value;
    }

    public Transform? ToolsParent
    {
        get => m_ToolsParent;
        set => m_ToolsParent = value;
    }

    public ToolHandler? ToolObject
    {
        get => m_ToolObject;
        set => m_ToolObject = value;
    }

    public IReadOnlyList<ToolHandler> Tools => m_ToolInstances;

    public ToolHandler? ActiveTool => m_ActiveTool;

    /// <summary>Builds the palettes, then the tools; the first tool starts active.</summary>
    public async Task Setup(ColoringToolsSettings toolsSettings, PalettesSettings palettesSettings)
    {
        ArgumentNullException.ThrowIfNull(toolsSettings);
        m_ToolObject?.Object.SetActive(false);
        await SetupPalettes(palettesSettings);
        SetupTools(toolsSettings);
    }

    public async Task SetupPalettes(PalettesSettings palettesSettings)
    {
        var palettes = RequirePalettes();
        await palettes.Setup(palettesSettings);
        // Must be in place before SetupTools, whose first selection makes the palette report its
        // starting swatch.
        palettes.OnPaletteChoice += OnPaletteChoice;
    }

    /// <exception cref="InvalidOperationException">There is no tool setting.</exception>
    public void SetupTools(ColoringToolsSettings toolsSettings)
    {
        ArgumentNullException.ThrowIfNull(toolsSettings);
        var template = m_ToolObject ?? throw new InvalidOperationException($"Tools controller \"{Name}\" has no tool template.");
        m_ToolInstances = [];
        foreach (var settings in toolsSettings)
        {
            if (settings is null)
            {
                continue;
            }

            var tool = Objects.Instantiate(template, m_ToolsParent ?? Transform);
            tool.Object.Name = settings.GetName;
            tool.ToolSettings = settings;
            tool.Palettes = m_PalettesController;
            // Not awaited: the loop goes on while pictures load, and a tool's button starts to
            // listen only at the end of its own SetupAsync.
            Flows.Run($"Tool {settings.GetName}", () => tool.SetupAsync(settings));
            tool.Object.SetActive(true);
            tool.OnToolSelected += OnToolSelected;
            m_ToolInstances.Add(tool);
        }

        if (m_ToolInstances.Count == 0)
        {
            throw new InvalidOperationException($"The colouring tools \"{toolsSettings.GetName}\" hold no tool: the painting screen needs at least one.");
        }

        OnToolSelected(m_ToolInstances[0]);
    }

    /// <exception cref="PaletteNotBuiltException">The tool's palette id names no built palette.</exception>
    public void OnToolSelected(ToolHandler tool)
    {
        ArgumentNullException.ThrowIfNull(tool);
        // Set before the palette is shown: SetPaletteActive raises OnPaletteChoice during the
        // call, and the choice would otherwise go to the previous tool's brush.
        m_ActiveTool = tool;
        foreach (var instance in m_ToolInstances)
        {
            instance.SetSelected(instance == tool);
        }

        try
        {
            RequirePalettes().SetPaletteActive(tool.ToolSettings?.Palette);
        }
        catch (PaletteNotBuiltException e)
        {
            // Adds the tool's name to the message. The lookup fails before any palette is shown or
            // hidden, but the tool is already active and marked by now.
            throw new PaletteNotBuiltException($"Tool \"{tool.ToolSettings?.GetName}\" shows palette {tool.ToolSettings?.Palette.GetID()}, which was not built. {e.Message}");
        }
    }

    public void OnPaletteChoice(ChosenPaletteOption paletteChoice)
    {
        ArgumentNullException.ThrowIfNull(paletteChoice);
        m_ActiveTool?.PaletteChoice(paletteChoice);
        var palette = paletteChoice.PaletteSettings?.GetGuid;
        foreach (var tool in m_ToolInstances)
        {
            // Example: A and B share a palette and A is active. Picking red colours A's brush and
            // both buttons; B's brush takes red when B is selected and the palette sends its
            // swatch again.
            if (palette is { } guid && tool.ToolSettings?.Palette.GetID() == guid)
            {
                tool.SetToolGraphics(paletteChoice);
            }
        }
    }

    /// <summary>
    /// Accepts a missing palettes controller, unlike palette setup and tool selection, which go
    /// through RequirePalettes.
    /// </summary>
    public void DeInit()
    {
        if (m_PalettesController is not null)
        {
            m_PalettesController.OnPaletteChoice -= OnPaletteChoice;
        }

        foreach (var tool in m_ToolInstances)
        {
            tool.OnToolSelected -= OnToolSelected;
            tool.DeInit();
        }

        m_PalettesController?.DeInit();
    }

    private PalettesController RequirePalettes() =>
        m_PalettesController ?? throw new InvalidOperationException($"Tools controller \"{Name}\" has no palettes controller.");
}
