namespace Saucerfall.Engine;

/// <summary>Placeholder until the storage library lands.</summary>
public sealed class PreferenceStore(string directory, DebugLog log)
{
    public string Directory { get; } = directory;
    public DebugLog Log { get; } = log;
}
