using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.AssetLoading;

namespace _App.Games.Common.Games.Scripts.MetaGame;

/// <summary>What the world list shows: the game's worlds in order and the background behind them.</summary>
public sealed class GameData
{
    public GameData(WorldData[] worlds, AssetReferenceAuto? gameBackground)
    {
        ArgumentNullException.ThrowIfNull(worlds);
        Worlds = worlds;
        GameBackground = gameBackground;
    }

    public WorldData[] Worlds { get; }

    public AssetReferenceAuto? GameBackground { get; set; }
}

/// <summary>What a world tile shows: the world and whether it can be opened.</summary>
public sealed class WorldData
{
    public WorldData(BaseWorldSettings settings, bool isUnlocked)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        IsUnlocked = isUnlocked;
    }

    public BaseWorldSettings Settings { get; }

    public bool IsUnlocked { get; }

    public AssetReferenceAuto? Background { get; set; }

    /// <summary>The stars earned over the world's levels; negative for a game without stars.</summary>
    public int Stars { get; set; } = -1;

    /// <summary>The most stars the world's levels can give.</summary>
    public int MaxStars { get; set; }
}

/// <summary>What a level tile shows and a level starts with, built from the player's data for one request.</summary>
public sealed class WorldLevelData
{
    /// <summary>A level of a game with stars; a negative count hides the tile's star row.</summary>
    public WorldLevelData(BaseWorldLevelSettings settings, bool isUnlocked, int stars)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        IsUnlocked = isUnlocked;
        Stars = stars;
    }

    /// <summary>A colouring page, with the player's saved painting when there is one.</summary>
    public WorldLevelData(BaseWorldLevelSettings settings, bool isUnlocked, byte[]? imageData, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        IsUnlocked = isUnlocked;
        ImageData = imageData;
        PaintingSprite = sprite;
        IsColoring = true;
    }

    /// <summary>Never set by either constructor.</summary>
    public BaseWorldSettings? WorldSettings { get; }

    public BaseWorldLevelSettings Settings { get; }

    /// <summary>The world's background, set by the level list before the level starts.</summary>
    public AssetReferenceAuto? Background { get; set; }

    public int Stars { get; }

    public byte[]? ImageData { get; }

    public Sprite? PaintingSprite { get; }

    public bool IsColoring { get; }

    public bool IsUnlocked { get; }
}
