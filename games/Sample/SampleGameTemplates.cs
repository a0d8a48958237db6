using _App.Games.Sample.Scripts.Scenes;
using _App.Hub.Games.Sample;
using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Gui;
using _App.Hub.Scripts.Gui.Scenes;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace _App.Games.Sample;

/// <summary>
/// The sample game's scene and its hub thumbnail, built in code. Its screen is the application's game screen, which
/// the hub's screen table already names.
/// </summary>
public static class SampleGameTemplates
{
    public const string SceneName = "Sample";
    public const string Thumbnail = HubTemplates.ThumbnailPrefix + SceneName;

    /// <summary>Registers the scene and the thumbnail not yet registered with this host.</summary>
    public static void Register()
    {
        Common.Games.Scripts.Gui.MetaGameTemplates.RegisterCatalogued(Thumbnail, () => HubTemplates.BuildThumbnail(SceneName, downloadable: false));
        if (!Scenes.IsRegistered(SceneName))
        {
            Scenes.Register(SceneName, BuildScene);
        }
    }

    private static void BuildScene(SceneBuilder builder)
    {
        var camera = builder.Add<Camera>("Sample Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Background = HubUi.Sky;
        var canvas = HubScenes.Canvas(builder, "Canvas", 20);
        var holder = canvas.Object.AddComponent<SampleGameScreenHolder>();
        holder.ScreenRootTransform = HubUi.Fill("Screens", canvas.Transform);
        holder.InputBlockerRootTransform = canvas.Rectangle;
        holder.m_ScreenLoadingOverlay = HubScenes.LoadingOverlay(canvas.Transform);

        var root = builder.Add<SampleGameScene>("SampleGameScene");
        root.m_Camera = camera;
        root.mSampleGameScreenHolder = holder;
    }
}
