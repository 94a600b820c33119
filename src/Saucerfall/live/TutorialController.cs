namespace Saucerfall;

/// <summary>Stands in for the tutorials until they land: no tutorial ever runs.</summary>
public sealed class TutorialController : ISingletonComponent<TutorialController>
{
    public bool IsShowingTut => false;

    public bool IsInTut() => false;
}
