using System.Collections;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Shop;
using VelmoPool.UI;

namespace VelmoPool.Screens;

/// <summary>
/// The edit-profile screen: a name field and a horizontal avatar carousel that snaps to the nearest avatar when
/// let go, steps with next and previous, and scales and shades each avatar by its distance from the centre. With n
/// avatars, avatar i is centred at the scroll position i / (n − 1). OK keeps the name and the centred avatar on
/// this machine; Cancel leaves them as they were.
/// </summary>
public sealed class EditProfileUI : Component
{
    public const float SnapSpeed = 5f;

    /// <summary>
    /// What becomes of the typed name. Cards, statistics, match texts and the profile other players receive all
    /// carry the account's name, which this screen does not change; the name stays in this computer's settings.
    /// </summary>
    public const string AccountNameHint = "Up to 20 characters, kept on this computer only. Your cards, statistics, matches and other players show your account name, {0}.";

    /// <summary>Before any account exists, an offline match seats the player under the name kept here.</summary>
    public const string OfflineNameHint = "Up to 20 characters, kept on this computer only. Your matches against the computer show it on your card.";

    /// <summary>How close to its target a snap counts as there.</summary>
    public const float SnapTolerance = 0.01f;

    public AvatarsList? avatarsList;
    public ScrollRect? avatarsScrollRect;
    public RectTransform? avatarsHolder;
    public Template? avatarItemPrefab;
    public Template? avatarItemEmptyPrefab;
    public InputField? nameField;
    public Text? avatarNameText;
    public Text? nameHintText;
    public IReadOnlyList<PlayerAvatar> avatars = Array.Empty<PlayerAvatar>();
    public List<AvatarItem> avatarHandlers = new();
    public Coroutine? lerpCo;

    /// <summary>Width of one carousel cell, reference pixels.</summary>
    public float cellWidth = 170f;

    public int Count => avatars.Count;

    /// <summary>The carousel's scroll position, 0 at the first avatar and 1 at the last.</summary>
    public float Position => avatarsScrollRect?.HorizontalNormalizedPosition ?? 0f;

    public bool IsSnapping => lerpCo is { IsDone: false };

    public override void Awake()
    {
        avatarsList ??= PlayerInfo.Instance?.avatarsList;
        avatars = avatarsList?.Avatars ?? Array.Empty<PlayerAvatar>();
    }

    public override void Start()
    {
        if (nameField != null)
            nameField.CharacterLimit = Formatter.NAME_MAX_LENGTH;
        LoadAvatars();
        avatarsScrollRect?.OnValueChanged.AddListener(_ => AvatarsScrollRect_OnValueChanged());
        LerpToSelectedAvatar();
        nameField?.SetTextWithoutNotify(Formatter.FormatName(PlayerInfo.Instance?.PlayerName ?? Prefs.PlayerName));
        if (nameHintText != null)
            nameHintText.Value = NameHint(BackendManager.Instance?.PlayerName);
        UpdateAvatarItems();
    }

    /// <summary>The line under the name field: where the typed name appears, and the name shown instead.</summary>
    public static string NameHint(string? accountName) =>
        string.IsNullOrEmpty(accountName)
            ? OfflineNameHint
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, AccountNameHint, Formatter.FormatName(accountName));

    /// <summary>A spacer cell, one cell per avatar in catalogue order, and a second spacer, so the ends can be centred.</summary>
    public void LoadAvatars()
    {
        if (avatarsHolder == null || avatarItemPrefab == null)
            return;
        float viewport = avatarsScrollRect?.RectTransform.Size.X ?? cellWidth;
        float spacer = MathF.Max(0f, (viewport - cellWidth) / 2f);
        float height = avatarsHolder.SizeDelta.Y;
        avatarsHolder.SizeDelta = new System.Numerics.Vector2(spacer * 2 + cellWidth * Count, height);
        if (avatarItemEmptyPrefab != null)
            Place(Instantiate(avatarItemEmptyPrefab, avatarsHolder.Transform), 0f, spacer);
        for (int i = 0; i < Count; i++)
        {
            var cell = Instantiate(avatarItemPrefab, avatarsHolder.Transform);
            cell.Name = "Avatar " + avatars[i].AvatarId;
            Place(cell, spacer + i * cellWidth, cellWidth);
            var item = cell.GetComponentInChildren<AvatarItem>()!;
            item.Init(avatars[i].AvatarSprite);
            avatarHandlers.Add(item);
        }
        if (avatarItemEmptyPrefab != null)
            Place(Instantiate(avatarItemEmptyPrefab, avatarsHolder.Transform), spacer + Count * cellWidth, spacer);
    }

    /// <summary>The avatar nearest the centre; exactly half-way goes to the even index.</summary>
    public int GetClosestAvatar() => ClosestAvatar(Position, Count);

    public static int ClosestAvatar(float position, int count) =>
        count <= 1 ? 0 : (int)MathF.Round(position * (count - 1), MidpointRounding.ToEven);

    /// <summary>The scroll position that centres avatar <paramref name="index"/>.</summary>
    public float PositionOf(int index) => Count <= 1 ? 0f : (float)index / (Count - 1);

    public void LerpToAvatar(int index)
    {
        if (lerpCo != null)
            StopCoroutine(lerpCo);
        index = Math.Clamp(index, 0, Math.Max(0, Count - 1));
        lerpCo = StartCoroutine(LerpCo(PositionOf(index), SnapSpeed));
    }

    /// <summary>Moves to the stored avatar; an id the catalogue lacks shows the first avatar.</summary>
    public void LerpToSelectedAvatar() => LerpToAvatar(Math.Max(0, avatarsList?.GetAvatarIndex(Prefs.PlayerAvatarId) ?? 0));

    /// <summary>Full size and no shade at the centre; the smallest size and the full side shade from one cell away.</summary>
    public void UpdateAvatarItems()
    {
        float position = Position;
        for (int i = 0; i < avatarHandlers.Count; i++)
        {
            var item = avatarHandlers[i];
            float d = (position - PositionOf(i)) * (Count - 1);
            float a = MathF.Abs(d);
            item.SetSize(1f - MathF.Min(a, 1f));
            float alpha = MathF.Min(a, 1f);
            if (d > 0f)
            {
                item.SetLeftAlpha(alpha);
                item.SetRightAlpha(0f);
            }
            else if (d < 0f)
            {
                item.SetRightAlpha(alpha);
                item.SetLeftAlpha(0f);
            }
        }
        if (avatarNameText != null && Count > 0)
            avatarNameText.Value = avatars[GetClosestAvatar()].AvatarName;
    }

    public void AvatarsScrollRect_OnValueChanged() => UpdateAvatarItems();

    public void AvatarsScrollRect_OnPointerDown()
    {
        if (lerpCo != null)
            StopCoroutine(lerpCo);
        lerpCo = null;
    }

    public void AvatarsScrollRect_OnPointerUp()
    {
        avatarsScrollRect?.StopMovement();
        LerpToAvatar(GetClosestAvatar());
    }

    public void NextAvatarBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        LerpToAvatar(GetClosestAvatar() + 1);
    }

    public void PreviousAvatarBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        LerpToAvatar(GetClosestAvatar() - 1);
    }

    /// <summary>Keeps the typed name (as plain text) and the centred avatar, and opens the main menu.</summary>
    public void OkBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        var name = Formatter.FormatName((nameField?.Text ?? string.Empty).Trim());
        if (PlayerInfo.Instance is { } info)
        {
            info.PlayerName = name;
            if (Count > 0)
                info.PlayerAvatarId = avatars[GetClosestAvatar()].AvatarId;
        }
        PlayerPrefs.Save();
        PoolSceneManager.Instance?.GoToMainMenu();
    }

    public void CancelBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        PoolSceneManager.Instance?.GoToMainMenu();
    }

    private IEnumerator LerpCo(float target, float speed)
    {
        yield return new WaitForEndOfFrame();
        var scroll = avatarsScrollRect;
        if (scroll == null)
            yield break;
        if (MathF.Abs(scroll.HorizontalNormalizedPosition - target) <= SnapTolerance)
        {
            scroll.HorizontalNormalizedPosition = target;
            lerpCo = null;
            yield break;
        }
        float direction = MathF.Sign(target - scroll.HorizontalNormalizedPosition);
        while (true)
        {
            float position = scroll.HorizontalNormalizedPosition;
            position += (target - position) * MathF.Min(1f, speed * Engine.Time.UnscaledDeltaTime);
            scroll.HorizontalNormalizedPosition = position;
            if ((target - position) * direction <= SnapTolerance)
                break;
            yield return null;
        }
        scroll.HorizontalNormalizedPosition = target;
        lerpCo = null;
    }

    private static void Place(GameObject cell, float x, float width)
    {
        var rt = RectTransform.Of(cell);
        rt.AnchorMin = new System.Numerics.Vector2(0, 0);
        rt.AnchorMax = new System.Numerics.Vector2(0, 1);
        rt.Pivot = new System.Numerics.Vector2(0, 0.5f);
        rt.AnchoredPosition = new System.Numerics.Vector2(x, 0);
        rt.SizeDelta = new System.Numerics.Vector2(width, 0);
    }
}

/// <summary>Passes the carousel's presses and releases to the screen, so a release snaps and a press stops a snap.</summary>
public sealed class CarouselPointer : Component, IPointerDownHandler, IPointerUpHandler
{
    public EditProfileUI? Screen;

    public void OnPointerDown(PointerEventData eventData) => Screen?.AvatarsScrollRect_OnPointerDown();

    public void OnPointerUp(PointerEventData eventData) => Screen?.AvatarsScrollRect_OnPointerUp();
}
