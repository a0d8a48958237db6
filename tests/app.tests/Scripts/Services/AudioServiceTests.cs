/*
 * Checks how AudioService carries the stored mute choices to the mixer and back into the user
 * data. The constructor starts a headless host with a real AudioSystem on a silent output and
 * initialises the service with one data module; each test then calls the service and compares
 * mixer levels with the module's Dirty flag.
 */
using _App.Hub.Scripts.Services;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Headless;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataModules;
using AppContext = Quillmar.Game.AppContext;

namespace _App.Hub.Scripts.Services.Tests;

public sealed class AudioServiceTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly AudioSystem m_Audio;
    /// <summary>
    /// AudioMuteAll governs the music and SoundsMuteAll the effects, so this start expects -80 and
    /// 0 decibels.
    /// </summary>
    private readonly CommonUserData m_Data = new() { AudioMuteAll = true };
    private readonly AudioService m_Service = new();

    public AudioServiceTests()
    {
        var options = new HeadlessOptions();
        m_Audio = new AudioSystem(new NullAudioOutput(runThread: false));
        // The audio system has to be in the options before the host starts with them.
        options.Systems.Add(m_Audio);
        m_Host = HeadlessHost.Start(options);
        m_Service.Initialize(new AppContext { UserData = new OneModule(m_Data) });
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void The_stored_mute_choices_are_applied_at_start_without_saving_again()
    {
        m_Service.OnStart();

        Assert.Equal((-80f, 0f), (Level(AudioMixer.MusicParameter), Level(AudioMixer.SfxParameter)));
        Assert.False(m_Data.Dirty);
    }

    [Fact]
    public void Muting_without_saving_changes_the_mixer_only_and_with_saving_stores_the_choice()
    {
        m_Service.MuteMusic(false, saveUser: false);
        Assert.Equal(0f, Level(AudioMixer.MusicParameter));
        Assert.True(m_Data.AudioMuteAll);
        Assert.False(m_Data.Dirty);

        m_Service.MuteSFX(true, saveUser: true);
        Assert.Equal(-80f, Level(AudioMixer.SfxParameter));
        Assert.True(m_Data.SoundsMuteAll);
        Assert.True(m_Data.Dirty);
    }

    /// <summary>
    /// An unknown parameter reads as NaN, which equals neither expected level and so fails the
    /// test.
    /// </summary>
    private float Level(string parameter) => m_Audio.Mixer.GetParameter(parameter, out var decibels) ? decibels : float.NaN;

    private sealed class OneModule(DataModule module) : IDataModuleProvider
    {
        /// <summary>
        /// The module id is ignored; a type the module does not match gives null.
        /// </summary>
        public T? Get<T>(string? moduleId)
            where T : class => module as T;
    }
}
