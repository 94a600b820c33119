using System.Runtime.CompilerServices;

namespace Saucerfall.Engine;

/// <summary>Where mixed sound goes: a real output (the backend's) or nowhere.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>False for the silent device; the world then advances voices on its own clock.</summary>
    bool IsAudible { get; }

    /// <summary>Starts pulling sound from the mixer.</summary>
    void Attach(AudioMixer mixer);
}

/// <summary>The device of headless runs and of machines without sound: voices play on time, silently.</summary>
public sealed class NullAudioDevice(string? reason = null) : IAudioDevice
{
    /// <summary>Why there is no sound (logged once when used), or null when silence was asked for.</summary>
    public string? Reason { get; } = reason;

    public string Name => "silent";

    public bool IsAudible => false;

    public void Attach(AudioMixer mixer) { }

    public void Dispose() { }
}

/// <summary>A world's sound: one mixer, one device, the listener's switches.</summary>
public sealed class AudioSystem : IWorldSystem, IDisposable
{
    private static readonly ConditionalWeakTable<World, AudioSystem> Systems = new();
    private readonly World _world;
    private bool _silenceLogged;

    private AudioSystem(World world)
    {
        _world = world;
        Device = new NullAudioDevice();
    }

    /// <summary>The audio of a world, made on first use with the silent device.</summary>
    // The lookup stays apart from the join: a lambda capturing the world would make its closure
    // on every call, the common one that finds the system too.
    public static AudioSystem For(World world) => Systems.TryGetValue(world, out var a) ? a : Join(world);

    private static AudioSystem Join(World world)
    {
        var a = new AudioSystem(world);
        Systems.Add(world, a);
        world.Post(() => world.AddSystem(a));
        return a;
    }

    public static AudioSystem Current => For(World.RequireCurrent);

    public AudioMixer Mixer { get; } = new();

    public IAudioDevice Device { get; private set; }

    /// <summary>Switches output to a device; a silent device with a reason says so in the log, once.</summary>
    public void UseDevice(IAudioDevice device)
    {
        if (!ReferenceEquals(Device, device)) Device.Dispose();
        Device = device;
        if (device is NullAudioDevice { Reason: { } reason } && !_silenceLogged)
        {
            _silenceLogged = true;
            _world.Log.Warning($"No audio device ({reason}); the game runs silently.");
        }
        device.Attach(Mixer);
    }

    void IWorldSystem.AfterUpdate(World world)
    {
        if (!Device.IsAudible) Mixer.Advance(world.Time.UnscaledDeltaTime);
    }

    public void Dispose() => Device.Dispose();
}

/// <summary>The ears of the current world: a master volume and a pause of all sound.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => AudioSystem.Current.Mixer.MasterVolume;
        set => AudioSystem.Current.Mixer.MasterVolume = MathEx.Clamp01(value);
    }

    public static bool Pause
    {
        get => AudioSystem.Current.Mixer.Paused;
        set => AudioSystem.Current.Mixer.Paused = value;
    }
}
