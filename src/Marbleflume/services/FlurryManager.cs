/*
 * Starts two outside SDKs with the game and reports to them. FlurryManager builds its session in
 * Start, logs two check events, and from then on sends an event for each impression call.
 * FaceBookManager initialises its SDK when needed and activates the app, either from its own Start
 * or through ActivateApp. Both make sure the shared first install date is stored.
 */
using System.Globalization;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Services;

/// <summary>The analytics reporter: bare event names, from the moment its session is built.</summary>
public sealed class FlurryManager : Behaviour
{
    public string FLURRY_API_KEY = "";
    public GameManager gameManager = null!;
    public IAnalytics sdk = null!;
    public ISavedStore store = null!;
    public Func<DateTime> clock = () => DateTime.Now;

    public const string StartEvent = "analytics_session_check";
    public const string StartTimedEvent = "analytics_session_check_timed";

    protected override void Start()
    {
        // Called for its write to the store; the returned date is not used here.
        CAppsFlyerManager.FirstInstallDate(store, clock());
        // Has to precede the LogEvent calls below, which belong to this session.
        sdk.BuildSession(FLURRY_API_KEY, "1.0", crashReporting: true, logging: true, logLevel: "verbose");
        Log.Debug("FlurryManager agent version " + sdk.AgentVersion + ", release " + sdk.ReleaseVersion);
        Log.Debug("FlurryManager start event: " + sdk.LogEvent(StartEvent));
        var status = sdk.LogEvent(StartTimedEvent, new Dictionary<string, string> { ["Author"] = "Flurry", ["Status"] = "Registered" }, timed: true);
        // Ends the timed event at once, so its duration says nothing about play. The status logged
        // next is the one its start returned.
        sdk.EndTimedEvent(StartTimedEvent);
        Log.Debug("FlurryManager timed start event: " + status);
    }

    /// <summary>
    /// The window is part of the event name, not a parameter: "pause" gives "i_scene_pause".
    /// </summary>
    public void ImpressionScene() => sdk.LogEvent("i_scene_" + gameManager.uiManager.currentWindowReport);
    public void ImpressionPlay() => sdk.LogEvent("i_scene_play");
    public void ImpressionClear() => sdk.LogEvent("i_scene_clear");
    public void ImpressionFail() => sdk.LogEvent("i_scene_fail");
}

/// <summary>Starts the social SDK and marks the app activated there; no game event goes to it.</summary>
public sealed class FaceBookManager : Behaviour
{
    public string firstInstallDate = "";
    public GameManager gameManager = null!;
    public ISocialAppEvents sdk = null!;
    public ISavedStore store = null!;
    public Func<DateTime> clock = () => DateTime.Now;

    protected override void Start()
    {
        firstInstallDate = CAppsFlyerManager.FirstInstallDate(store, clock());
        // An SDK that is already up is activated directly; otherwise activation waits for the
        // callback and is skipped when initialising fails.
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Init(ok =>
        {
            if (ok) sdk.ActivateApp();
            else Log.Debug("Failed to Initialize the Facebook SDK");
        });
    }

    /// <summary>From the service start-up: automatic app-event logging off, then activate.</summary>
    public void ActivateApp()
    {
        if (sdk.IsInitialized) Activate();
        else sdk.Init(_ => Activate());
    }

    private void Activate()
    {
        // Set before ActivateApp, so automatic logging is already off when the activation is made.
        sdk.AutoLogAppEventsEnabled = false;
        sdk.ActivateApp();
    }

}
