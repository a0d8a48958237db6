/*
 * Maps screen classes to their template references. The public fields hold the references, and
 * Initialize gathers the ones that are set into a dictionary keyed by screen type, which
 * GetScreenAsset reads. Until Initialize has run, that dictionary is empty and a lookup gives
 * null; a field assigned later is not seen until it runs again.
 */
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Screens;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Screens;
using Quillmar.Settings;

namespace _App.Hub.Scripts.Settings;

/// <summary>
/// The hub's screen table: the template asset of every screen class the hub shows, so the screen loader finds a
/// screen's template by its class alone.
/// </summary>
[SerializableType("ScreenSettings")]
public sealed class ScreenSettings : SettingObject, IScreenSettingsAssetBundleLoader
{
    /// <summary>
    /// A new screen needs both a field here and a row in Initialize, since a lookup never reads the
    /// fields themselves.
    /// </summary>
    public AssetReferenceAuto? ExitScreen;
    public AssetReferenceAuto? OkDialogScreen;
    public AssetReferenceAuto? RestartScreen;
    public AssetReferenceAuto? NoInternetScreen;
    public AssetReferenceAuto? HubMenuScreen;
    public AssetReferenceAuto? MainMenuScreen;
    public AssetReferenceAuto? MapMenuScreen;
    public AssetReferenceAuto? SelectProfileScreen;
    public AssetReferenceAuto? GameScreen;
    public AssetReferenceAuto? OfferwallRewardScreen;
    public AssetReferenceAuto? ParentLockPopup;
    public AssetReferenceAuto? WorldSelectionScreen;
    public AssetReferenceAuto? LevelSelectionScreen;
    public AssetReferenceAuto? WorldOfferScreen;
    public AssetReferenceAuto? LevelFinishedScreen;

    /// <summary>
    /// Matches the exact type: a class derived from a listed screen is not found through its base's
    /// row.
    /// </summary>
    private Dictionary<Type, AssetReference> m_ScreensData = [];

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        base.Initialize(parentName, settingContext);
        // In each row the typeof names the screen class, while the same bare name beside it is
        // this object's field.
        var rows = new (Type Screen, AssetReference? Template)[]
        {
            (typeof(ExitScreen), ExitScreen),
            (typeof(OkDialogScreen), OkDialogScreen),
            (typeof(RestartScreen), RestartScreen),
            (typeof(NoInternetScreen), NoInternetScreen),
            (typeof(HubMenuScreen), HubMenuScreen),
            (typeof(Gui.Template.MainMenuScreen), MainMenuScreen),
            (typeof(Gui.Template.MapMenuScreen), MapMenuScreen),
            (typeof(Gui.Screens.SelectProfileScreen), SelectProfileScreen),
            (typeof(Games.Sample.GameScreen), GameScreen),
            (typeof(OfferwallRewardScreen), OfferwallRewardScreen),
            (typeof(ParentLockPopup), ParentLockPopup),
            (typeof(_App.Games.Common.Games.Scripts.Gui.WorldSelectionScreen), WorldSelectionScreen),
            (typeof(_App.Games.Common.Games.Scripts.Gui.LevelSelectionScreen), LevelSelectionScreen),
            (typeof(_App.Games.Common.Games.Scripts.Gui.WorldOfferScreen), WorldOfferScreen),
            (typeof(_App.Games.Common.Games.Scripts.Gui.LevelFinishedScreen), LevelFinishedScreen),
        };
        // Unset fields are dropped, so with 14 of the 15 set the table has 14 entries and the
        // missing screen looks up as null, like an unlisted one. ToDictionary throws on a repeated
        // key, so a screen class may have only one row with a template.
        m_ScreensData = rows.Where(r => r.Template is not null).ToDictionary(r => r.Screen, r => r.Template!);
    }

    /// <summary>The template of <paramref name="type"/>, whatever the key; null for a screen the table has no row for.</summary>
    public AssetReference? GetScreenAsset(Type type, string? templateKey) => m_ScreensData.GetValueOrDefault(type);
}
