using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The scene object of the advertising channel: one listener at a time, the ad parameters and the
/// two advertising hooks (which show nothing). Kept for the whole run like the native one.
/// </summary>
public class QuillAdsInstance : QuillAds
{
    public delegate void InvokeAdsCallback(int type, string msg);

    /// <summary>The one listener: a screen assigns it when it opens (replacing any other) and clears it when it closes.</summary>
    public InvokeAdsCallback? mCallBack;

    /// <summary>The banner wish last expressed by a screen.</summary>
    public bool needBanner = true;

    public AdData adData = new();

    private static QuillAdsInstance? selfInstance;

    /// <summary>A bridge object already lives in the running engine.</summary>
    public static bool alreadyCreate => selfInstance != null && !selfInstance.gameObject.IsDestroyed && selfInstance.Engine == Engine.Current;

    protected internal override void Awake()
    {
        if (selfInstance != null && !selfInstance.gameObject.IsDestroyed && selfInstance.Engine == Engine)
        {
            Scene.Destroy(gameObject);
            return;
        }
        selfInstance = this;
        DontDestroyOnLoad(gameObject);
        if (Application.platform != RuntimePlatform.IPhonePlayer)
        {
            adData.isReview = true;
            adData.busyAd = true;
        }
    }

    protected internal override void Update()
    {
        var host = NativeBridge.host;
        if (host == null) return;
        int frame = Engine.Frame;
        while (isActiveAndEnabled && host.TryTakeCallback(NativeChannel.Ads, frame, out string msg))
            invokeAdsCallback(msg);
    }

    protected internal override void OnDestroy()
    {
        if (selfInstance == this) selfInstance = null;
    }

    public override void AdsCallback(int type, string msg) => mCallBack?.Invoke(type, msg);

    /// <summary>Interstitials are declined: nothing is shown and nothing is sent.</summary>
    public bool ShowNGS(bool isForce) => false;

    /// <summary>The banner stays hidden; only hiding it is passed on.</summary>
    public void SwitchBanner(bool isShow)
    {
        needBanner = isShow;
        if (!isShow) invokeAds(QA_HIDE_BANNER, "");
    }

    /// <summary>Starts a rewarded video; the reward comes later as the callback QA_IG_RV "true".</summary>
    public void ShowAV()
    {
        invokeAds(QA_SHOW_AV, "");
        invokeAds(QA_ADD_UM_EVENT, "av");
    }
}
