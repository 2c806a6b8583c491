using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.UI;

/// <summary>
/// The pop-up: a heading, a message and up to three buttons (positive, negative, close). Showing plays
/// <see cref="showClip"/>; hiding plays <see cref="hideClip"/> and the pop-up destroys itself at the end of it.
/// Button actions do not close the pop-up; a caller's action calls <see cref="HidePopup"/> when it should.
/// </summary>
public sealed class PopupHandler : Component
{
    public Text? headingTxt;
    public Text? msgTxt;
    public Button? positiveBtn;
    public Text? positiveBtnTxt;
    public Button? negativeBtn;
    public Text? negativeBtnTxt;
    public Button? closeBtn;
    public AnimationClip? showClip;
    public AnimationClip? hideClip;
    public Animator? anim;

    private Vector2 positiveHome;
    private Vector2 negativeHome;

    /// <summary>True from the end of the hide clip: the pop-up is on its way out and can no longer be reused.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True while the hide clip plays.</summary>
    public bool IsHiding { get; private set; }

    public override void Awake()
    {
        anim = GetComponent<Animator>();
        if (positiveBtn != null)
            positiveHome = positiveBtn.RectTransform.AnchoredPosition;
        if (negativeBtn != null)
            negativeHome = negativeBtn.RectTransform.AnchoredPosition;
    }

    public void SetHeading(string heading)
    {
        if (headingTxt != null)
            headingTxt.Value = heading ?? string.Empty;
    }

    public void SetMessage(string message)
    {
        if (msgTxt != null)
            msgTxt.Value = message ?? string.Empty;
    }

    public void SetPositiveBtnTxt(string label)
    {
        if (positiveBtnTxt != null)
            positiveBtnTxt.Value = label ?? string.Empty;
    }

    public void SetNegativeBtnTxt(string label)
    {
        if (negativeBtnTxt != null)
            negativeBtnTxt.Value = label ?? string.Empty;
    }

    public void SetPositiveBtnAction(Action action) => Bind(positiveBtn, action);

    public void SetNegativeBtnAction(Action action) => Bind(negativeBtn, action);

    public void SetCloseBtnAction(Action action) => Bind(closeBtn, action);

    public void ShowPopup()
    {
        if (IsFinished)
            return;
        GameObject.SetActive(true);
        IsHiding = false;
        SetInteractable(true);
        PlaySwooshSound();
        if (anim != null && showClip != null)
            anim.Play(showClip.Name);
    }

    public void HidePopup()
    {
        if (IsFinished || !GameObject.ActiveInHierarchy)
            return;
        IsHiding = true;
        // A pop-up on its way out takes no more presses: an action must not run twice.
        SetInteractable(false);
        if (anim != null && hideClip != null)
            anim.Play(hideClip.Name, HideAnim_OnEnded);
        else
            HideAnim_OnEnded();
    }

    public void HideAnim_OnEnded()
    {
        IsFinished = true;
        Destroy(GameObject);
    }

    public void ShowPositiveBtn() => ShowButton(positiveBtn, negativeBtn);

    public void HidePositiveBtn() => HideButton(positiveBtn, negativeBtn);

    public void ShowNegativeBtn() => ShowButton(negativeBtn, positiveBtn);

    public void HideNegativeBtn() => HideButton(negativeBtn, positiveBtn);

    public void ShowCloseBtn() => closeBtn?.GameObject.SetActive(true);

    public void HideCloseBtn() => closeBtn?.GameObject.SetActive(false);

    public void PlaySwooshSound() => AudioManager.Instance?.PlaySwooshSound();

    private static void Bind(Button? button, Action action)
    {
        if (button == null)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    // The one button left sits in the middle; with both shown each goes back to its own place.
    private void HideButton(Button? hidden, Button? other)
    {
        hidden?.GameObject.SetActive(false);
        if (other != null && other.GameObject.ActiveSelf)
            Center(other);
    }

    private void ShowButton(Button? shown, Button? other)
    {
        if (shown == null)
            return;
        shown.GameObject.SetActive(true);
        if (other != null && other.GameObject.ActiveSelf)
        {
            Home(positiveBtn, positiveHome);
            Home(negativeBtn, negativeHome);
        }
        else
        {
            Center(shown);
        }
    }

    private static void Center(Button button)
    {
        var rt = button.RectTransform;
        rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
    }

    private static void Home(Button? button, Vector2 home)
    {
        if (button != null)
            button.RectTransform.AnchoredPosition = home;
    }

    private void SetInteractable(bool on)
    {
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.Interactable = on;
    }
}
