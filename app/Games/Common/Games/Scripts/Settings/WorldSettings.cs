using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Localization;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;

namespace _App.Games.Common.Games.Scripts.Settings;

/// <summary>One level of a world; its name is the asset's own name. The world games derive their own level settings.</summary>
[SerializableType("BaseWorldLevelSettings")]
public class BaseWorldLevelSettings : SettingObject
{
    /// <summary>The icon the level tile loads by reference.</summary>
    public AssetReferenceSpriteAuto? LevelIcon;
}

/// <summary>A world of a world game: its levels are its children, index 0 first, with the tile and background it shows.</summary>
[SerializableType("BaseWorldSettings")]
public class BaseWorldSettings : SettingsCollection<BaseWorldLevelSettings>
{
    /// <summary>The world's display name; hides the asset name, which stays reachable through <see cref="SettingAsset.GetName"/>.</summary>
    public new LocalizedTermId Name = new();

    /// <summary>The template of the world's tile, which carries a world widget.</summary>
    public AssetReferenceAuto? WorldTemplate;

    /// <summary>The object behind the level list, also handed to each level.</summary>
    public AssetReferenceAuto? Background;

    /// <summary>The mini-game the world belongs to.</summary>
    public GameModuleSettingsId Game = new();

    /// <summary>The world's levels in order.</summary>
    public int LevelCount => GetChildCount();

    /// <summary>Level <paramref name="index"/>, or null past the end.</summary>
    public BaseWorldLevelSettings? Level(int index) => index >= 0 && index < GetChildCount() ? this[index] : null;
}

/// <summary>
/// The settings root's "MonetizationSettings" child, overwritten at start-up by the remote text of that name:
/// whether a rewarded unlock shows the level it also unlocks.
/// </summary>
[SerializableType("MonetizationSettings")]
public class MonetizationSettings : SettingObject
{
    public bool AdLevelUnlocks;

    /// <summary>The settings' JSON form on the clipboard, for authoring the remote text.</summary>
    public void GetJSONToClipboard() => Quillmar.Engine.Platform.Platform.Clipboard = EngineJson.ToJson(this, JsonProfile.Data);
}
