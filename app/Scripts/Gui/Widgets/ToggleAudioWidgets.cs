using _App.Hub.Scripts.Services;
using Quillmar.Framework.Core;

namespace _App.Hub.Scripts.Gui.Widgets;

/// <summary>The music switch: shows on while the music plays and mutes it, saved for the player, when switched off.</summary>
public class ToggleMusicWidget : QuilToggleWidget
{
    private AudioService? m_AudioService;

    public override void Initialize(IContext context)
    {
        base.Initialize(context);
        m_AudioService = context?.Services?.Get<AudioService>();
        // The stored choice is shown, not written back.
        base.SetState(!(m_AudioService?.MusicMuted ?? false), false);
    }

    public override void SetState(bool state, bool animate)
    {
        base.SetState(state, animate);
        m_AudioService?.MuteMusic(!state, saveUser: true);
    }
}

/// <summary>The sound-effects switch, like the music one over the effects' mute flag.</summary>
public class ToggleSFXWidget : QuilToggleWidget
{
    private AudioService? m_AudioService;

    public override void Initialize(IContext context)
    {
        base.Initialize(context);
        m_AudioService = context?.Services?.Get<AudioService>();
        base.SetState(!(m_AudioService?.SFXMuted ?? false), false);
    }

    public override void SetState(bool state, bool animate)
    {
        base.SetState(state, animate);
        m_AudioService?.MuteSFX(!state, saveUser: true);
    }
}
