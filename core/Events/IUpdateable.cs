namespace Quillmar.Framework.Core;

/// <summary>A listener called once per frame by the events hub.</summary>
public interface IUpdateable
{
    void OnUpdate();
}

/// <summary>A listener told of the application's pause and focus changes.</summary>
public interface IApplicationState
{
    void ApplicationPause(bool pause);

    void ApplicationFocus(bool focus);
}
