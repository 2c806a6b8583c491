using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Net.Discovery;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Net;

/// <summary>One game of the lobby's list: the host's name and address, and its Join button.</summary>
public sealed class LanGameItem : Component
{
    public Text? nameTxt;

    /// <summary>Where the game is, shown under the name so the player can tell two hosts of one name apart.</summary>
    public Text? addressTxt;

    public Button? joinBtn;

    public LanConnectionInfo? connectionInfo { get; private set; }

    public Action<LanConnectionInfo>? joinBtnAction { get; private set; }

    public void Init(LanConnectionInfo connectionInfo, Action<LanConnectionInfo>? joinBtnAction)
    {
        this.connectionInfo = connectionInfo;
        this.joinBtnAction = joinBtnAction;
        SetName(Formatter.FormatName(connectionInfo.name.TrimEnd()));
        if (addressTxt != null)
            addressTxt.Value = connectionInfo.ipAddress + ":" + connectionInfo.port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetName(string name)
    {
        if (nameTxt != null)
            nameTxt.Value = name;
    }

    public void SetClickAction(Action<LanConnectionInfo>? action) => joinBtnAction = action;

    public override void Awake() => joinBtn?.OnClick.AddListener(JoinBtn_OnClick);

    public void JoinBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (joinBtnAction != null && connectionInfo != null)
            joinBtnAction(connectionInfo);
    }
}
