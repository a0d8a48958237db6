using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Framework.Localization;

namespace _App.Hub.Scripts.Initialization;

/// <summary>
/// The shipped English table as the translation source, so a child reads "Tap Play!" and not its untranslated
/// marker. A missing or broken table is logged and the texts fall back to their marked defaults.
/// </summary>
public static class ShippedTranslations
{
    /// <summary>The table's resource path under "Resources/".</summary>
    public const string TablePath = "Localization/English";

    /// <summary>Makes the table the source; the source stays until the host's process-wide reset.</summary>
    public static void Use()
    {
        if (Resources.TryLoad(TablePath, typeof(TextAsset), out var failure) is not TextAsset table)
        {
            Log.Error(failure ?? $"The translation table \"{TablePath}\" is missing.");
            return;
        }

        try
        {
            LocalizationManager.Source = LocalizationTable.Parse(table.Text);
        }
        catch (FormatException error)
        {
            Log.Error($"\"{TablePath}\": {error.Message}");
        }
    }
}
