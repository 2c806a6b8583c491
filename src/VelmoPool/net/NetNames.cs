namespace VelmoPool.Net;

/// <summary>Names both devices must agree on: the networked scene and the templates its objects are built from.</summary>
public static class NetNames
{
    public const string SceneName = "Game_Net";
    public const string ManagerTemplateName = "Net Pool Manager";
    public const string PlayerTemplateName = "Net Player";
    public const string CueTemplateName = "Net Cue";

    public static string BallTemplateName(int number) => "Net Ball " + number;
}
