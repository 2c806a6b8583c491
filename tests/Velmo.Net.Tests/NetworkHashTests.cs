/*
 * Pins the 32-bit id of each listed command and remote call to a literal number. Each row is
 * checked in two ways: by hashing the joined text directly, and through the helper for its kind,
 * so the helpers cannot drift from the text format. Literals matter because two ends built from
 * the same code would agree even on a changed hash, and no round-trip test would notice.
 */
using Velmo.Net;

namespace Velmo.Net.Tests;

/// <summary>
/// Class, kind and method name all enter the hash, so renaming any of them changes the id and
/// breaks its row.
/// </summary>
public class NetworkHashTests
{
    /// <summary>Every command and remote call of the match, with the id both devices know it by.</summary>
    [Theory]
    [InlineData("Player_Net", "Cmd", "CmdSendChatMsg", 0xF2F4C162u)]
    [InlineData("Player_Net", "Cmd", "CmdSpawnCue", 0x67E4E357u)]
    [InlineData("Player_Net", "Cmd", "CmdSetProfile", 0x5324A9C6u)]
    [InlineData("Player_Net", "Cmd", "CmdReportTurnEnd", 0x2E612C0Bu)]
    [InlineData("Player_Net", "Cmd", "CmdReportReady", 0xC72AF9D0u)]
    [InlineData("Player_Net", "Cmd", "CmdSetCueBallPosition", 0x0FDB6938u)]
    [InlineData("CueController_Net", "Cmd", "CmdActivate", 0x5BC00BA0u)]
    [InlineData("CueController_Net", "Cmd", "CmdDeactivate", 0x7B3D0FE1u)]
    [InlineData("CueController_Net", "Cmd", "CmdShowSpinMenu", 0xBC679B0Bu)]
    [InlineData("CueController_Net", "Cmd", "CmdHideSpinMenu", 0x10B28850u)]
    [InlineData("CueController_Net", "Cmd", "CmdSetKnobPosition", 0x30E65FF4u)]
    [InlineData("CueController_Net", "Cmd", "CmdHitCueBall", 0xB7C8532Cu)]
    [InlineData("Player_Net", "Rpc", "RpcDimUI", 0x205EB8C7u)]
    [InlineData("Player_Net", "Rpc", "RpcUnDimUI", 0x0D2DB2EEu)]
    [InlineData("Player_Net", "Rpc", "RpcResetTimer", 0xD0775A6Bu)]
    [InlineData("Player_Net", "Rpc", "RpcUpdateBallImages", 0xC8AB9275u)]
    [InlineData("Player_Net", "Rpc", "RpcStopTimerSound", 0x8726A321u)]
    [InlineData("PoolManager_Net", "Rpc", "RpcHidePreGameUI", 0xB3C3C942u)]
    [InlineData("PoolManager_Net", "Rpc", "RpcTakeTurn", 0x4664CEE9u)]
    [InlineData("PoolManager_Net", "Rpc", "RpcStopTimer", 0x8DFFA7BEu)]
    [InlineData("PoolManager_Net", "Rpc", "RpcSyncLastNodePosition", 0xCC3D8981u)]
    [InlineData("PoolManager_Net", "Rpc", "RpcShowMsg", 0x2C26195Fu)]
    [InlineData("PoolManager_Net", "Rpc", "RpcPlayRackSound", 0xAB726D7Fu)]
    [InlineData("PoolManager_Net", "Rpc", "RpcPlayFoulSound", 0x2072B0D6u)]
    [InlineData("PoolManager_Net", "Rpc", "RpcConcludeGame", 0xD305BBC2u)]
    [InlineData("PoolManager_Net", "Rpc", "RpcConcludeGameDraw", 0x1E7EAC26u)]
    [InlineData("Ball_Net", "Rpc", "RpcSetLayer", 0xCDEA7EA2u)]
    [InlineData("Ball_Net", "Rpc", "RpcSetGravity", 0x107E0B5Fu)]
    [InlineData("Ball_Net", "Rpc", "RpcSleep", 0xF7D44724u)]
    [InlineData("Ball_Net", "Rpc", "RpcPlayBallReachedSound", 0xE0BBE5E3u)]
    [InlineData("Ball_Net", "Rpc", "RpcStartCollectorSound", 0x07C82711u)]
    [InlineData("Ball_Net", "Rpc", "RpcStopCollectorSound", 0x1F1211F7u)]
    [InlineData("CueController_Net", "Rpc", "RpcActivate", 0x58AFF976u)]
    [InlineData("CueController_Net", "Rpc", "RpcDeactivate", 0xFBE8E037u)]
    [InlineData("CueController_Net", "Rpc", "RpcShowSpinMenu", 0xC160ADE1u)]
    [InlineData("CueController_Net", "Rpc", "RpcHideSpinMenu", 0x15AB9B26u)]
    [InlineData("CueController_Net", "Rpc", "RpcSetKnobPosition", 0xE5DD555Eu)]
    [InlineData("CueController_Net", "Rpc", "RpcPlayHitSound", 0xF2C32F93u)]
    public void Every_match_message_id_comes_from_its_class_kind_and_name(string className, string kind, string name, uint id)
    {
        // The parts are joined by colons with nothing else added: "Player_Net:Rpc:RpcDimUI" must
        // give 0x205EB8C7.
        Assert.Equal(id, NetworkHash.Of($"{className}:{kind}:{name}"));
        // Anything but "Cmd" is taken as a remote call, so rows must use just the two spellings
        // "Cmd" and "Rpc". The helpers take the class and method name and have to supply the kind
        // themselves.
        Assert.Equal(id, kind == "Cmd" ? NetworkHash.Command(className, name) : NetworkHash.Rpc(className, name));
    }
}
