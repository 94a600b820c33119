namespace Saucerfall;

/// <summary>
/// Where trap code asks for a sound. It goes to the scene's <see cref="AudioManager"/>; kept as
/// one call site so the traps follow the audio player wherever it ends up.
/// </summary>
internal static class TrapSound
{
    public static void Play(Configs.SOUND_INDEX sound, float volume) => AudioManager.Instance?.PlaySound(sound, volume);
}
