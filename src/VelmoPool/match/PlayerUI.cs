/*
 * Holds one player's card and changes it on request: Player passes in the name, picture and dim
 * state, but writes the ball sprites and timer ring directly through the public fields. Awake
 * settles the list of dimmable graphics before Start dims them, so outside the first-time tutorial
 * a card starts dimmed until UnDimUI is called.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Screens;
using VelmoPool.UI;

namespace VelmoPool.Match;

/// <summary>One player's HUD card: name, avatar, shot-clock ring and the row of balls still to pot.</summary>
public sealed class PlayerUI : Component
{
    public Text? nameTxt;
    public Image? avatarImg;
    public Button? avatarBtn;
    public Timer? timer;
    /// <summary>
    /// Player.UpdateBallImages fills these in ascending ball order: balls 5 and 2 put 2 in slot 0,
    /// 5 in slot 1 and the empty sprite in the rest.
    /// </summary>
    public List<Image> ballImages = new();
    public List<DimmableGraphic>? dimmableObjects;

    public override void Awake()
    {
        // A list assigned beforehand is kept; only a null or empty one is filled from the
        // children.
        if (dimmableObjects == null || dimmableObjects.Count == 0)
            dimmableObjects = GetComponentsInChildren<DimmableGraphic>(includeInactive: true);
    }

    public override void Start() => DimUI();

    public void SetNameTxt(string txt)
    {
        if (nameTxt != null)
            nameTxt.Value = Formatter.FormatName(txt);
    }

    public void SetAvatar(Sprite? avatar)
    {
        if (avatarImg != null)
            avatarImg.Sprite = avatar;
    }

    public Sprite? GetAvatar() => avatarImg?.Sprite;

    /// <summary>A click on the avatar opens the statistics panel for this card with these flags.</summary>
    public void SetOnlickListner(bool Islocal, bool ShowCueStats, bool IsBot)
    {
        if (avatarBtn == null)
            return;
        // Clearing first lets a repeated call replace the flags; otherwise one click would run the
        // old handlers too.
        avatarBtn.OnClick.RemoveAllListeners();
        avatarBtn.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayBtnSound();
            if (PopupManager.Instance is { } popups)
                StatsViewer.Of(popups).ShowStats(Islocal, ShowCueStats, IsBot);
        });
    }

    public void DimUI()
    {
        if (GameManager.IsFirstTimeTut || dimmableObjects == null)
            return;
        foreach (var d in dimmableObjects)
            d.Dim();
    }

    public void UnDimUI()
    {
        // Mirrors the check in DimUI, so the tutorial leaves the card's look untouched both ways.
        if (GameManager.IsFirstTimeTut || dimmableObjects == null)
            return;
        foreach (var d in dimmableObjects)
            d.UnDim();
    }
}
