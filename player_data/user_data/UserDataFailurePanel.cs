using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Services;
using Quillmar.Game;

namespace Quillmar.Framework.UserData;

/// <summary>
/// A service of the loading scene (its root registers it, so the scene's activation hands it the run's data channel):
/// when the player's data cannot be loaded (the start-up stops), it covers the scene with
/// a plain panel that says so and names the files kept aside, so the stop is never silent.
/// </summary>
public sealed class UserDataFailurePanel : Component, IActivate, IDataChannelChangeListener
{
    public const string PanelName = "UserDataFailurePanel";
    public const string Title = "The saved game could not be opened.";

    private RuntimeDataChannel? m_Channel;

    /// <summary>The panel's text once shown; null before.</summary>
    public Text? Message { get; private set; }

    public Task Activate(RuntimeDataDelivery runtimeDataDelivery)
    {
        ArgumentNullException.ThrowIfNull(runtimeDataDelivery);
        if (runtimeDataDelivery.TryGet<RuntimeDataChannel>(out var channel))
        {
            m_Channel = channel;
            channel.AddListener(this);
            OnDataWrite(channel);
        }

        return Task.CompletedTask;
    }

    public void DeActivate()
    {
        m_Channel?.RemoveListener(this);
        m_Channel = null;
    }

    public void OnDataWrite(RuntimeDataChannel dataChannel)
    {
        if (Message is null && dataChannel.TryRead<UserDataLoadFailure>(out var failure))
        {
            Show(failure);
        }
    }

    /// <summary>The panel's text: what happened and where the files went.</summary>
    public static string Describe(UserDataLoadFailure failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var text = Title + "\n" + failure.Message;
        return failure.KeptAsideFiles.Count == 0
            ? text
            : text + "\nThe damaged files were kept as:\n" + string.Join("\n", failure.KeptAsideFiles);
    }

    private void Show(UserDataLoadFailure failure)
    {
        var panel = SceneObject.CreateUi(PanelName, Transform);
        if (Object.GetComponentInParent<Canvas>() is null)
        {
            var canvas = panel.AddComponent<Canvas>();
            canvas.SortingOrder = 1000;
        }

        var rect = panel.RectTransform!;
        rect.SetAndStretchToParentSize(Transform);
        panel.AddComponent<Image>().Color = new Color(0.11f, 0.14f, 0.2f, 0.96f);

        var label = SceneObject.CreateUi("Message", panel.Transform);
        var labelRect = label.RectTransform!;
        labelRect.SetAndStretchToParentSize(panel.Transform);
        labelRect.SetLeft(48);
        labelRect.SetRight(48);
        labelRect.SetTop(48);
        labelRect.SetBottom(48);
        Message = label.AddComponent<Text>();
        Message.Value = Describe(failure);
        Message.FontSize = 28;
        Message.Color = Color.White;
        Message.Alignment = Quillmar.Engine.Text.TextAlignment.MiddleCenter;
        Log.Error(Describe(failure).Replace('\n', ' '));
    }
}
