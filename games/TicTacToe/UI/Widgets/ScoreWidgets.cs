/*
 * Shows the state of a match: both players' pictures, the score, whose turn it is and how many
 * symbols win. Initialize has to come first, because it stores the two players whose references
 * later decide which picture belongs to whom; before it, SetScore can only show 0:0. SetScore
 * looks up both totals and passes them to UpdateScore, which writes the text. HighlightPlayer
 * moves the underline below the player to move, brings that picture to full opacity and dims the
 * other, either over time or at once.
 */
using System.Globalization;
using _App.Games.TicTacToe.Rules;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Visuals.DynamicMaterial;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Games.TicTacToe.UI.Widgets;

/// <summary>The two players' pictures, the score and an underline under the picture of the player to move.</summary>
public sealed class ScoreBoardWidget : ScreenWidget
{
    public RectangleTransform? m_UnderGlow;
    public Image? m_PlayerImage;
    public Image? m_OpponentImage;
    public UiText? m_Score;
    public SymbolsToWinWidget? m_SymbolsToWinWidget;
    public Color m_OSymbolUnderlineColor = new(0.25f, 0.55f, 0.95f);
    public Color m_XSymbolUnderlineColor = new(0.98f, 0.55f, 0.15f);
    public float m_UnderGlowMovementDuration = 1f;
    public float m_OpponentFadeValue = 0.5f;
    public DynamicMaterial? m_UnderlineDynamicMaterial;

    /// <summary>Pictures of a person and of the computer, given to each player's image by type.</summary>
    public Quillmar.Engine.Rendering.Sprite?[] m_HumanAvatars = [];
    public Quillmar.Engine.Rendering.Sprite? m_ComputerAvatar;

    /// <summary>
    /// Cached picture transforms, filled in OnCreate or, if a call comes earlier, by
    /// GetImageTransform on first use.
    /// </summary>
    private RectangleTransform? m_PlayerImageTransform;
    private RectangleTransform? m_OpponentImageTransform;
    private Player? m_FirstPlayer;
    private Player? m_SecondPlayer;

    public string ScoreText => m_Score?.Value ?? string.Empty;

    public void Initialize(Player firstPlayer, Player secondPlayer, int symbolsToWin)
    {
        m_FirstPlayer = firstPlayer;
        m_SecondPlayer = secondPlayer;
        Avatar(m_PlayerImage, firstPlayer, 0);
        Avatar(m_OpponentImage, secondPlayer, 1);
        UpdateScore(0, 0);
        m_SymbolsToWinWidget?.Create(symbolsToWin, m_SymbolsToWinWidget.m_SymbolSize);
    }

    public void SetScore(IReadOnlyDictionary<Player, int> score)
    {
        ArgumentNullException.ThrowIfNull(score);
        // A player who is unknown or absent from the dictionary counts as 0, so a partial score
        // still gives a full text.
        var first = m_FirstPlayer is not null && score.TryGetValue(m_FirstPlayer, out var a) ? a : 0;
        var second = m_SecondPlayer is not null && score.TryGetValue(m_SecondPlayer, out var b) ? b : 0;
        UpdateScore(first, second);
    }

    public void UpdateScore(int firstPlayer, int secondPlayer)
    {
        if (m_Score is not null)
        {
            m_Score.Value = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", firstPlayer, secondPlayer);
        }
    }

    public void HighlightPlayer(Player player, bool animated)
    {
        // Without an underline or a picture to put it under, nothing changes, the fades included.
        if (m_UnderGlow is not { } underline || GetImageTransform(player) is not { } rect)
        {
            return;
        }

        var image = GetImage(player);
        var other = GetOpponentImage(player);
        // Under the picture's middle and as wide as it, whatever the picture's pivot.
        var width = rect.Rect.width;
        // The anchored position is set inside the underline's parent, so the picture's world
        // position is converted to that space first; the two need not share a parent.
        var parent = underline.Parent ?? underline;
        // Moves from the pivot to the middle: for a width of 100, a pivot of 0 adds 50, 0.5 adds
        // nothing and 1 takes 50 away.
        var x = parent.WorldToLocal(rect.Position).x + ((0.5f - rect.Pivot.x) * width);
        underline.SizeDelta = new Vector2(width, underline.SizeDelta.y);
        var colour = GetUnderlineColor(player);
        // Turns can change faster than the animation lasts. Tweens still running on the underline
        // and both pictures are stopped first, or old and new ones would pull the same values in
        // different directions.
        Tweens.Kill(underline);
        if (image is not null)
        {
            Tweens.Kill(image);
        }

        if (other is not null)
        {
            Tweens.Kill(other);
        }

        if (animated)
        {
            Fade(image, 1f, m_UnderGlowMovementDuration);
            Fade(other, m_OpponentFadeValue, m_UnderGlowMovementDuration);
            m_UnderlineDynamicMaterial?.DoColor(colour, m_UnderGlowMovementDuration).Play();
            underline.TweenAnchoredPositionX(x, m_UnderGlowMovementDuration).Play();
            return;
        }

        underline.AnchoredPosition = new Vector2(x, underline.AnchoredPosition.y);
        // A duration of zero makes Fade write the opacity directly, without a tween.
        Fade(image, 1f, 0f);
        Fade(other, m_OpponentFadeValue, 0f);
        if (m_UnderlineDynamicMaterial is not null)
        {
            m_UnderlineDynamicMaterial.Color = colour;
        }
    }

    /// <summary>
    /// Compares by reference, so callers must pass the same objects that Initialize received; any
    /// other instance is treated as the second player.
    /// </summary>
    public Image? GetImage(Player player) => ReferenceEquals(player, m_FirstPlayer) ? m_PlayerImage : m_OpponentImage;

    public Image? GetOpponentImage(Player player) => ReferenceEquals(player, m_FirstPlayer) ? m_OpponentImage : m_PlayerImage;

    public RectangleTransform? GetImageTransform(Player player) =>
        ReferenceEquals(player, m_FirstPlayer)
            ? m_PlayerImageTransform ??= m_PlayerImage?.Object.RectTransform
            : m_OpponentImageTransform ??= m_OpponentImage?.Object.RectTransform;

    /// <summary>
    /// Every case but X takes the O colour, a null player included.
    /// </summary>
    public Color GetUnderlineColor(Player player) =>
        player?.Symbol == Symbol.X ? m_XSymbolUnderlineColor : m_OSymbolUnderlineColor;

    protected override void OnCreate()
    {
        m_PlayerImageTransform = m_PlayerImage?.Object.RectTransform;
        m_OpponentImageTransform = m_OpponentImage?.Object.RectTransform;
        m_UnderlineDynamicMaterial ??= m_UnderGlow?.Object.GetComponent<DynamicMaterial>();
    }

    private static void Fade(Image? image, float opacity, float duration)
    {
        if (image is null)
        {
            return;
        }

        if (duration <= 0f)
        {
            image.Opacity = opacity;
            return;
        }

        var fade = Tween.To(() => image.Opacity, v => image.Opacity = v, opacity, duration);
        // The target is what lets HighlightPlayer find and stop this fade through
        // Tweens.Kill(image).
        fade.Target = image;
        fade.Play();
    }

    private void Avatar(Image? image, Player player, int index)
    {
        if (image is null)
        {
            return;
        }

        // The index is held within the array: with a single human picture, index 1 also uses
        // picture 0. With no pictures the result is null, and the image keeps the sprite it has.
        var sprite = player.PlayerType == PlayerType.AI
            ? m_ComputerAvatar
            : m_HumanAvatars.Length == 0 ? null : m_HumanAvatars[Math.Min(index, m_HumanAvatars.Length - 1)];
        if (sprite is not null)
        {
            image.Sprite = sprite;
        }
    }
}

/// <summary>A row of markers showing how many symbols in a row win.</summary>
public sealed class SymbolsToWinWidget : Component
{
    public RectangleTransform? m_SymbolTemplate;
    public float m_SymbolSize = 100f;

    /// <summary>
    /// Markers are kept for reuse and never removed, so the list is as long as the largest row
    /// asked for so far.
    /// </summary>
    private readonly List<RectangleTransform> m_Symbols = [];

    public IReadOnlyList<RectangleTransform> Symbols => m_Symbols;

    public int ShownCount => m_Symbols.Count(s => s.Object.ActiveSelf);

    public void Create(int symbolsToWin) => Create(symbolsToWin, m_SymbolSize);

    public void Create(int symbolsToWin, float symbolSize)
    {
        var template = m_SymbolTemplate ?? throw new InvalidOperationException("The symbols-to-win row has no marker template.");
        // Only missing markers are made, and symbolSize applies to those alone; existing ones keep
        // their size.
        while (m_Symbols.Count < symbolsToWin)
        {
            var marker = Objects.Instantiate(template.Object, Transform, keepWorldPlacement: false).RectTransform!;
            marker.Object.Name = "Marker" + m_Symbols.Count.ToString(CultureInfo.InvariantCulture);
            marker.SizeDelta = new Vector2(symbolSize, symbolSize);
            m_Symbols.Add(marker);
        }

        // Runs over old and new markers alike, so a shorter row hides the surplus: after 5, a call
        // with 3 keeps five markers and shows the first three. Zero hides them all.
        for (var i = 0; i < m_Symbols.Count; i++)
        {
            m_Symbols[i].Object.SetActive(i < symbolsToWin);
        }
    }
}
