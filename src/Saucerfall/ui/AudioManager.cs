namespace Saucerfall;

/// <summary>
/// Stands in for the sound player until the audio lands: it plays nothing and only counts what
/// it was asked to play, so callers can already go through it.
/// </summary>
public sealed class AudioManager : ISingletonComponent<AudioManager>
{
    private readonly int[] _plays = new int[Enum.GetValues<Configs.SOUND_INDEX>().Length];

    public void PlaySound(Configs.SOUND_INDEX soundIndex, float volume = 1f)
    {
        var i = (int)soundIndex;
        if (i >= 0 && i < _plays.Length) _plays[i]++;
    }

    /// <summary>How many times a sound was asked for.</summary>
    public int PlayCount(Configs.SOUND_INDEX soundIndex)
    {
        var i = (int)soundIndex;
        return i >= 0 && i < _plays.Length ? _plays[i] : 0;
    }
}
