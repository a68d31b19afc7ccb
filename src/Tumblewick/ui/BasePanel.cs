using System.Collections;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Base of every screen. Showing a screen is activating its object, hiding it is deactivating
/// it; screens reach each other only through the transitions here.
/// <para>
/// Lifecycle, in this order:
/// <list type="number">
/// <item>first start (<see cref="Start"/>): the top edge moves down by the top inset of tall screens;</item>
/// <item>each activation (<see cref="OnEnable"/>): idle again (<see cref="isEnd"/> false), the entry
/// animation (AnimState 0) and the labels in the current language;</item>
/// <item>end of the entry animation: <see cref="OnAfterAnimIn"/>;</item>
/// <item>back to a screen that stayed showing under an overlay: <see cref="OnBackPanel"/> (idle again);</item>
/// <item>each deactivation (<see cref="OnDisable"/>): idle again, the back key let go, running exit routines stopped.</item>
/// </list>
/// A subclass that replaces one of these hooks calls the base first, then adds its own steps.
/// </para>
/// <para>
/// Busy guard: <see cref="isEnd"/> is true from the start of a transition (or the opening of an
/// overlay on top) until the screen is shown again, hidden or returned to; every button handler
/// starts by returning while it is set (<see cref="TakePress"/>). Transitions: <see cref="NextPanel"/>
/// (to another screen), <see cref="NextScene"/> (to another scene), <see cref="NextFunction"/> (to
/// an action); each waits <see cref="outBtnWaitTime"/>, plays the exit animation (AnimState 1)
/// and then finishes. A screen without an animation controller finishes at once.
/// </para>
/// </summary>
public class BasePanel : Component
{
    /// <summary>A parameterless action; several attached ones run in order.</summary>
    public delegate void Function();

    /// <summary>How long a pressed button shows before the screen starts leaving.</summary>
    public const float outBtnWaitTime = 0.16f;

    /// <summary>Added to the exit animation's length when it is waited for in real time.</summary>
    private const float REALTIME_MARGIN = 0.03f;

    protected int PANEL_IN = 0;
    protected int PANEL_OUT;

    /// <summary>Busy: leaving, covered by an overlay, or busy with the screen's own entry work.</summary>
    internal bool isEnd;

    /// <summary>The screen's animation controller, driven through "AnimState"; may be empty.</summary>
    public Animator? switchAnim;

    private GameObject? nextGO;
    private string nextScene = "";
    private Function? nextFunction;
    private Routine? panelRoutine, sceneRoutine, functionRoutine;
    private Animator? endHooked;
    private KeyBoardListener? backKeyOn;
    private KeyBoardListener.OnBackKeyEvent? backKeyHandler;

    public BasePanel()
    {
        PANEL_OUT = 1;
    }

    /// <summary>Called on a screen that is already showing when another screen transitions back to it.</summary>
    public virtual void OnBackPanel()
    {
        isEnd = false;
    }

    /// <summary>Raised when the entry animation ends; the base does nothing.</summary>
    public virtual void OnAfterAnimIn()
    {
    }

    public void PlaySwitchAnim(int value)
    {
        if (switchAnim != null) switchAnim.SetInteger(Animator.StateParameter, value);
    }

    // ---- screen events ----------------------------------------------------------------

    protected internal override void Start() => ApplyTopInset();

    /// <summary>Raised each time any screen becomes active (the run's report lists them).</summary>
    public static event Action<BasePanel>? Shown;

    protected internal override void OnEnable()
    {
        Shown?.Invoke(this);
        HookEntryEnd();
        isEnd = false;
        PlaySwitchAnim(PANEL_IN);
        LocalizationLabel();
    }

    protected internal override void OnDisable()
    {
        isEnd = false;
        StopListeningBackKey();
    }

    /// <summary>
    /// Moves the top edge of the screen's rectangle down by the top inset of tall screens; the
    /// other edges stay. Run once, at the first start.
    /// </summary>
    protected void ApplyTopInset()
    {
        var rect = gameObject.GetComponent<RectTransform>();
        float inset = utils.OffsetIphoneX();
        if (rect == null || inset == 0f) return;
        var max = rect.offsetMax;
        rect.offsetMax = new System.Numerics.Vector2(max.X, max.Y - inset);
        if (rect.followsParent && rect.ParentRect() != null) rect.Layout();
        else rect.LayoutChildren();
    }

    // The entry animation's end raises OnAfterAnimIn; the controller may be set after the screen woke.
    private void HookEntryEnd()
    {
        if (endHooked == switchAnim) return;
        if (endHooked != null) endHooked.OnStateEnd -= OnAnimStateEnd;
        endHooked = switchAnim;
        if (endHooked != null) endHooked.OnStateEnd += OnAnimStateEnd;
    }

    private void OnAnimStateEnd(int state)
    {
        if (state == PANEL_IN && isActiveAndEnabled) OnAfterAnimIn();
    }

    // ---- labels -----------------------------------------------------------------------

    /// <summary>
    /// Shows every plain label on an active object of the screen in the current language: the
    /// label's object name is the key (or its variant for the keyboard or the pad, when that was
    /// used last), its current text the fallback, and a backslash followed by n becomes a line break (also in texts the table does not have). Rich labels are left alone.
    /// </summary>
    public void LocalizationLabel() => LocalizeBelow(gameObject);

    // By each object's own switch: while the screen is being shown its children are not marked
    // active yet, but every one switched on will be.
    private static void LocalizeBelow(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is not TextLabel label || label.richText) continue;
            var text = Localization.getLocalString(go.Name, label.text);
            // A prompt that names the device has a variant in the words of the one used last.
            if (PlayControls.PromptSuffix is { Length: > 0 } device) text = Localization.getLocalString(go.Name + device, text);
            label.text = text.Replace("\\n", "\n", StringComparison.Ordinal);
        }
        foreach (var child in go.Children)
            if (child.activeSelf) LocalizeBelow(child);
    }

    // ---- transitions ------------------------------------------------------------------

    /// <summary>Leaves this screen for the screen object <paramref name="nextGO"/>; ignored while busy.</summary>
    public void NextPanel(GameObject? nextGO)
    {
        if (isEnd) return;
        this.nextGO = nextGO;
        isEnd = true;
        if (UIManager.selfInstance is { } manager) manager.prePanel = this;
        if (switchAnim != null)
        {
            StopRoutine(panelRoutine);
            panelRoutine = StartRoutine(OnNextPanel());
            return;
        }
        HandOver();
    }

    /// <summary>Leaves this screen, then loads the scene named <paramref name="nextScene"/>; ignored while busy.</summary>
    public void NextScene(string nextScene)
    {
        if (isEnd) return;
        this.nextScene = nextScene;
        isEnd = true;
        if (switchAnim != null)
        {
            StopRoutine(sceneRoutine);
            sceneRoutine = StartRoutine(OnNextScene());
            return;
        }
        LoadingPanel.NextScene(this.nextScene);
    }

    /// <summary>
    /// Plays the exit animation, then runs <paramref name="nextFunction"/> (if any); ignored while
    /// busy. The screen stays showing and busy: the action hides whatever it needs to.
    /// </summary>
    public void NextFunction(Function? nextFunction)
    {
        if (isEnd) return;
        this.nextFunction = nextFunction;
        isEnd = true;
        if (switchAnim != null)
        {
            StopRoutine(functionRoutine);
            functionRoutine = StartRoutine(OnNextFunction());
            return;
        }
        RunNextFunction();
    }

    private IEnumerator OnNextPanel()
    {
        yield return ExitAnimation();
        HandOver();
    }

    private IEnumerator OnNextScene()
    {
        yield return ExitAnimation();
        LoadingPanel.NextScene(nextScene);
    }

    private IEnumerator OnNextFunction()
    {
        yield return ExitAnimation();
        RunNextFunction();
    }

    private void RunNextFunction()
    {
        var action = nextFunction;
        nextFunction = null;
        action?.Invoke();
    }

    /// <summary>
    /// The button's pause, then the exit animation, waited for in game time while time runs at
    /// its normal pace and in real time otherwise (paused or fast-forwarded), with a small margin.
    /// </summary>
    private IEnumerator ExitAnimation()
    {
        var clock = Engine.Clock;
        if (clock.timeScale != 1f) yield return new WaitForSecondsRealtime(outBtnWaitTime);
        else yield return new WaitForSeconds(outBtnWaitTime);
        PlaySwitchAnim(PANEL_OUT);
        if (clock.timeScale == 1f)
        {
            yield return WaitForEndOfFrame.Instance;
            yield return new WaitForSeconds(CurrentStateLength());
        }
        else
        {
            yield return new WaitForSecondsRealtime(CurrentStateLength() + REALTIME_MARGIN);
        }
    }

    private float CurrentStateLength() => switchAnim != null ? switchAnim.GetCurrentStateLength() : 0f;

    /// <summary>The end of a screen transition: this screen goes, the destination shows or, already showing, is returned to.</summary>
    private void HandOver()
    {
        var destination = nextGO;
        gameObject.SetActive(false);
        if (destination == null) return;
        if (!destination.activeSelf) destination.SetActive(true);
        else destination.GetComponentInChildren<BasePanel>()?.OnBackPanel();
    }

    // ---- helpers for screens ----------------------------------------------------------

    /// <summary>
    /// The start of every button handler: false while the screen is busy (the press is ignored);
    /// otherwise the button sound plays and the handler goes on.
    /// </summary>
    protected bool TakePress()
    {
        if (isEnd) return false;
        AudioSystem.PlayOneShotEffect("btn");
        return true;
    }

    /// <summary>
    /// Shows <paramref name="overlay"/> on top of this screen, which stays showing but busy until
    /// the overlay returns to it (<see cref="CloseOverlay"/>); ignored while busy.
    /// </summary>
    protected bool OpenOverlay(GameObject overlay)
    {
        if (!TakePress()) return false;
        isEnd = true;
        if (UIManager.selfInstance is { } manager) manager.prePanel = this;
        overlay.SetActive(true);
        return true;
    }

    /// <summary>An overlay's close: back to the screen that opened it (the manager's <c>prePanel</c>).</summary>
    protected void CloseOverlay() => NextPanel(UIManager.selfInstance?.prePanel?.gameObject);

    /// <summary>
    /// Subscribes <paramref name="handler"/> to the back key while this screen is active: call it
    /// from <see cref="OnEnable"/>; deactivation lets it go. A second call while subscribed does nothing.
    /// </summary>
    protected void ListenBackKey(KeyBoardListener.OnBackKeyEvent handler)
    {
        if (backKeyOn != null) return;
        var kbl = UIManager.selfInstance?.kbl;
        if (kbl == null) return;
        backKeyOn = kbl;
        backKeyHandler = handler;
        kbl.onBackKeyEvent += handler;
    }

    private void StopListeningBackKey()
    {
        if (backKeyOn != null) backKeyOn.onBackKeyEvent -= backKeyHandler;
        backKeyOn = null;
        backKeyHandler = null;
    }
}
