using System.Collections;
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// The loading screen: counts the starts, asks for tracking authorization on iOS, shows its objects one by one
/// for at least 3 seconds, then loads the game scene.
/// </summary>
public sealed class LoadingScene : Component
{
    /// <summary>The loading screen's fade group; it outlives the scene to fade over the first game frames.</summary>
    public FadeGroup rootCanvas;

    /// <summary>Screen objects, inactive at first, activated one by one.</summary>
    public readonly List<Node> objectsToLoad = new();

    protected override void Awake()
    {
        if (rootCanvas != null) Runtime.DontDestroyOnLoad(rootCanvas.Node);
        int sessions = StoredKeys.sessions.read();
        StoredKeys.sessions.write(StoredKeys.sessions.add(sessions, 1));
        Prefs.Save();
        if (sessions == 0 && InitScript.platform.isIOS)
        {
            InitScript.platform.registerAppForAdNetworkAttribution();
            InitScript.platform.updateConversionValue(3);
        }
    }

    protected override void Start()
    {
        var platform = InitScript.platform;
        if (!platform.isIOS)
        {
            StartRoutine(loadObjects());
            return;
        }
        var status = platform.getTrackingAuthorizationStatus();
        Log.Message(string.Format("Current authorization status: {0}", status));
        if (status != TrackingAuthorizationStatus.NOT_DETERMINED)
        {
            StartRoutine(loadObjects());
            return;
        }
        Log.Message("Requesting authorization...");
        platform.requestTrackingAuthorization(onAuthorizationAnswer);
    }

    private void onAuthorizationAnswer(TrackingAuthorizationStatus status)
    {
        Log.Message("AuthorizationStatus: " + status);
        bool agreed = status is TrackingAuthorizationStatus.NOT_DETERMINED or TrackingAuthorizationStatus.AUTHORIZED;
        Prefs.SetInt("consent_agreed", agreed ? 1 : 0);
        Prefs.Save();
        if (!IsDestroyed && Node.ActiveInHierarchy) StartRoutine(loadObjects());
        Log.Message(string.Format("IDFA: {0}", InitScript.platform.advertisingIdentifier));
    }

    private IEnumerator loadObjects()
    {
        float t = 0f;
        for (int i = 0; i < objectsToLoad.Count; i++)
        {
            objectsToLoad[i].SetActive(true);
            t += 0.1f;
            yield return Wait.ForSeconds(0.1f);
        }
        if (t < 3f) yield return Wait.ForSeconds(3f - t);
        Runtime.LoadScene(SceneHelper.SN_GAME);
    }

    protected override void OnDestroy()
    {
        if (rootCanvas == null || rootCanvas.IsDestroyed) return;
        var cover = rootCanvas;
        cover.DOFade(0f, 0.5f).SetLink(cover.Node).OnComplete(() => cover.Runtime.Destroy(cover.Node));
    }
}
