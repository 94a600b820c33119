/*
 * Stores the default of the advertisement switch once per installation's preferences and reads it
 * back in CheckCondition. Awake does the seeding, then waits for one remote configuration result,
 * which is only logged.
 */
using Saucerfall;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>Seeds the master ad switch "hien_qc" on the very first start and answers it.</summary>
public sealed class CheckQC : ISingletonComponent<CheckQC>
{
    public CheckQC() => dontDestroyOnload = true;

    public const string REMOTE_CHECK_QC = "remote_check_qc";
    public const string HIEN_QC = "hien_qc";

    internal bool _isEnableQC = true;
    internal bool _isAndroidPlatform = true; // the desktop follows the mobile rules

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return;
        var prefs = World.Preferences;
        // The value 1 marks the switch as seeded, so later starts keep whatever value is stored
        // instead of overwriting it.
        if (prefs.GetInt(REMOTE_CHECK_QC, 0) != 1)
        {
            prefs.SetInt(HIEN_QC, _isEnableQC ? 1 : 0);
            prefs.SetInt(REMOTE_CHECK_QC, 1);
        }
        CloudServiceManager.OnRemoteConfigFetched += OnFetched;
    }

    private void OnFetched(bool success)
    {
        // Unhooks itself on the first result, successful or not, so later fetches are not logged.
        CloudServiceManager.OnRemoteConfigFetched -= OnFetched;
        VT_Utils.Log("CheckQC: remote configuration fetched, success " + success, LogSeverity.Info);
    }

    public bool CheckCondition() => !_isAndroidPlatform || VT_Data.GetBoolData(HIEN_QC);
}
