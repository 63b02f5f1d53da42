// Event numbers of the bus. Values are stored nowhere but are part of the game's vocabulary
// (debug tools print them), so each keeps its number; 500014 and 500016 stay reserved.
namespace Skyhop.Core;

public enum EventID
{
    None = 0,
    OnFSMStateEnter = 1,
    OnFSMStateUpdate = 2,
    OnFSMStateExit = 3,
    OnAnimatorTrigger = 4,
    OnAttack = 5,
    OnDeath = 6,
    OnInit = 7,
    OnDamage = 8,
    OnSelectLevel = 9,
    OnSelectStory = 10,
    OnSelectLevelPremium = 11,
    OnUnlockedAllLevel = 12,
    OnSoundChange = 13,
    OnGetRandomGift = 14,
    OnReachCheckPoint = 15,

    OnSpinDone = 500000,
    OnReceiverGift = 500001,
    OnClaimReward = 500002,
    OnX2Coin = 500003,
    OnClaimGiftBox = 500004,
    OnShowRewardPopup = 500005,
    OnBackFromStore = 500006,
    OnMusicChange = 500007,
    OnZidizJump = 500008,
    OnTeleport = 500009,
    OnPerformJumpTeleport = 500010,
    OnReadyTeleort = 500011,
    OnTeleportToTarget = 500012,
    OnDestroyPortal = 500013,
    OnOfferRevive = 500014,
    FallingRevive = 500015,
    OnPlayerDie = 500016,
    OnActiveRagdoll = 500017,
    OnDeActiveRagdoll = 500018,
    OnRestartNoCheckPoint = 500019,
    OnSpawnCamera = 500020,
    OnSelectCharacter = 500021,
    OnEnableMidAirJump = 500022,
    OnReachTarget = 500023,
    OnTouchJoystick = 500024,
    OnSetCheckPoint = 500025,
    OnUpdateProgres = 500026,
    OnSwitchCharacter = 500027,
    OnAnimatedComplete = 500028,
    OnOfferDoubleJump = 500029,
    OnTeleportDebug = 500030,
    OnShowInterIngame = 500031,
    TestEvent = 500032,
}

/// <summary>Listener band: every band of an event is delivered in this order. Game code uses Normal.</summary>
public enum DispatcherType
{
    Early = 0,
    Normal = 1,
    Late = 2,
}
