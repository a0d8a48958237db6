using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Presentation.Sound;
using Quillmar.Settings;

namespace Hub.Desktop.TestScene;

/// <summary>
/// The gallery's sound bar at the top right: one big button per shipped effect, each through a <see cref="SoundPlayer"/>,
/// and a music toggle that switches a <see cref="PlaylistPlayer"/> on and off.
/// </summary>
public static class SoundPanel
{
    /// <summary>The shipped effects: action id, caption, colour.</summary>
    internal static readonly (int Id, string Caption, Color Colour)[] Effects =
    [
        (0, "tap", new(0.13f, 0.59f, 0.95f)),
        (1, "pop", new(0.94f, 0.33f, 0.31f)),
        (2, "yay", new(0.30f, 0.69f, 0.31f)),
        (3, "oops", new(0.61f, 0.35f, 0.71f)),
        (4, "coin", new(0.99f, 0.75f, 0.18f)),
        (5, "whoosh", new(0.0f, 0.67f, 0.76f)),
    ];

    /// <summary>The shipped playlist of the two music loops.</summary>
    internal const int MusicAction = 10;

    private const float ButtonSize = 66;
    private const float Gap = 8;

    /// <summary>Adds the bar to <paramref name="root"/>, the gallery canvas, over the right end of the header.</summary>
    public static void Build(SceneBuilder builder, Transform root)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(root);
        var bar = builder.AddUi("Sound Bar", root);
        var rect = bar.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-20, -22);
        rect.SizeDelta = new Vector2(((Effects.Length + 1) * (ButtonSize + Gap)) + 30, ButtonSize);
        var row = bar.AddComponent<HorizontalLayout>();
        row.Spacing = Gap;
        row.ChildForceExpandHeight = true;
        var host = bar.AddComponent<GallerySound>();

        foreach (var (id, caption, colour) in Effects)
        {
            var button = builder.AddUi("Sound " + caption, bar.Transform);
            button.AddComponent<LayoutElement>().PreferredWidth = ButtonSize;
            button.AddComponent<Image>().Color = colour;
            // The button comes first so it takes the pointer; the sound player plays when it is clicked.
            var clicked = button.AddComponent<Button>().Clicked;
            var player = button.AddComponent<SoundPlayer>();
            player.PlayOnEvent = PlayOnAction.CustomEvent;
            player.Action = new AudioActionSettingsId(id);
            clicked.AddListener(player.Play);
            Caption(builder, button, caption, 22);
        }

        var musicObject = builder.AddUi("Music", bar.Transform);
        musicObject.AddComponent<LayoutElement>().PreferredWidth = ButtonSize + 30;
        musicObject.AddComponent<Image>().Color = new Color(0.25f, 0.3f, 0.42f);
        var check = builder.AddUi("On", musicObject.Transform);
        var checkRect = check.RectTransform!;
        checkRect.AnchorMin = new Vector2(0, 0);
        checkRect.AnchorMax = new Vector2(1, 0);
        checkRect.OffsetMin = new Vector2(8, 6);
        checkRect.OffsetMax = new Vector2(-8, 14);
        var checkImage = check.AddComponent<Image>();
        checkImage.Color = new Color(0.99f, 0.75f, 0.18f);
        checkImage.RaycastTarget = false;
        var toggle = musicObject.AddComponent<Toggle>();
        toggle.Checkmark = checkImage;
        toggle.IsOn = true;
        Caption(builder, musicObject, "music", 24);

        var music = builder.AddUi("Playlist", musicObject.Transform).AddComponent<PlaylistPlayer>();
        music.Action = new AudioActionSettingsId(MusicAction);
        // Starts once the sound system is up; from then on the toggle switches it.
        music.Enabled = false;
        host.Music = music;
        toggle.ValueChanged.AddListener(on => music.Enabled = on && host.IsReady);
    }

    private static void Caption(SceneBuilder builder, SceneObject parent, string value, int size)
    {
        var text = builder.AddUi("Label", parent.Transform).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = true;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        var rect = text.Rectangle;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}

/// <summary>
/// Until the hub registers its own sound service, the gallery brings one up with the shipped sound settings, steps it
/// every frame and takes it down with the scene.
/// </summary>
public sealed class GallerySound : Component
{
    private AudioManager? m_Owned;

    public PlaylistPlayer? Music { get; set; }

    /// <summary>True once the sound system has started.</summary>
    public bool IsReady { get; private set; }

    protected override void OnCreate()
    {
        if (AudioManager.Instance is { Settings: not null })
        {
            IsReady = true;
            StartMusic();
            return;
        }

        if (Codecs.Audio is null)
        {
            // A host without a sound decoder (a bare headless run) keeps the bar silent instead of failing every load.
            Log.Warning("The gallery's sound bar stays silent: this host decodes no sound.");
            return;
        }

        var settings = Resources.Load<AudioSystemSettings>("Settings/Music");
        if (settings is null)
        {
            Log.Error("The gallery's sound bar found no \"Settings/Music\" sound settings.");
            return;
        }

        settings.Initialize("Settings/Music", new SettingContext(0));
        m_Owned = new AudioManager(settings);
        Flows.Run("Gallery sound", async () =>
        {
            await m_Owned.OnStart();
            IsReady = true;
            StartMusic();
        });
    }

    protected override void OnFrame()
    {
        if (IsReady)
        {
            m_Owned?.OnUpdate();
        }
    }

    protected override void OnDestroyed() => m_Owned?.DeInitialize();

    private void StartMusic()
    {
        if (Music is not null && Music.Object.Transform.Parent?.Object.GetComponent<Toggle>() is { IsOn: true })
        {
            Music.Enabled = true;
        }
    }
}
