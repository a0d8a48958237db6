using Quillmar.Engine.Audio;

namespace Quillmar.Presentation.Sound;

/// <summary>A playing sound or playlist, held by whoever started it to pause, resume or stop it.</summary>
public interface IAudioAction
{
    int ActionSettingsId { get; }

    bool Enabled { get; }

    /// <summary>Clears the stopped and paused state before a new play.</summary>
    void Init();

    /// <summary>Takes sources, loads the clip and starts the sound.</summary>
    Task Play(AudioController playOnController, IAudioSourceProvider audioSourceProvider);

    /// <summary>Stops the sound; the manager finishes the action at its next update.</summary>
    void Stop();

    /// <summary>Extends a looping one-shot's countdown.</summary>
    void KeepAlive();

    /// <summary>The per-frame step, in unscaled seconds.</summary>
    void Update(float deltaTime);

    bool IsPlaying();

    /// <summary>Releases everything and gives the sources back.</summary>
    void FinishAndReturn();

    void Pause(bool pause);

    bool PauseOnly { get; }

    bool Paused { get; }

    bool Stopped { get; }
}

/// <summary>Lends audio sources to actions and takes them back.</summary>
public interface IAudioSourceProvider
{
    AudioSource? Get();

    void Return(AudioSource source);
}
