using _App.Games.Shared.Pachinko.Demo;
using _App.Hub.Games.Hub;
using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;
using UiText = Quillmar.Engine.UI.Text;

namespace Hub.Desktop.PachinkoDemo;

/// <summary>The two ways into the pachinko demo: the gallery's "Pachinko" button, and "--pachinko" over the booted hub.</summary>
internal static class PachinkoGallery
{
    public const string ButtonName = "Pachinko";

    /// <summary>A button in the corner of the gallery's physics box; the demo returns to the gallery.</summary>
    public static void AddGalleryButton(SceneBuilder builder, Transform root, bool stressTest)
    {
        ArgumentNullException.ThrowIfNull(builder);
        PachinkoDemoScene.Register(TestSceneDefinition.SceneName, stressTest);
        var obj = builder.AddUi(ButtonName, root);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(590, -505);
        rect.SizeDelta = new Vector2(140, 56);
        obj.AddComponent<Image>().Color = TestSceneDefinition.Palette[0];
        var label = SceneObject.CreateUi("Label", rect).AddComponent<UiText>();
        label.Value = ButtonName;
        label.FontSize = 28;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Color.White;
        label.Rectangle.AnchorMin = Vector2.Zero;
        label.Rectangle.AnchorMax = Vector2.One;
        label.Rectangle.OffsetMin = label.Rectangle.OffsetMax = Vector2.Zero;
        obj.AddComponent<Button>().Clicked.AddListener(() => Scenes.LoadAsync(PachinkoDemoScene.SceneName));
    }

    /// <summary>"--pachinko": the demo opens over the hub menu once it shows, and closing it leaves the hub as it was.</summary>
    public static void OpenOverHub(bool stressTest)
    {
        PachinkoDemoScene.Register(returnScene: null, stressTest);
        _ = PachinkoDemoScene.OpenOverHub(() => Objects.FindFirst<HubMenuScreen>() is { IsVisible: true });
    }
}
