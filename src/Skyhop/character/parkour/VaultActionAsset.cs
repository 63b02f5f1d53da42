// The data of the configurable parkour actions, one record per action, found by resource path.
// The character's setup authors them in code here; a path with no record gives none.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public class VaultActionAsset
{
    public AnimationClip? clip;
    public Vector3 kneeRaycastOrigin;
    public float kneeRaycastLength = 1f;
    public float landOffset = 0.7f;
    public float startDelay;
    public int layer;
    public string tag = "";

    /// <summary>The record at a resource path ("ActionsConfig/VaultObstacle"), or none.</summary>
    public static VaultActionAsset? Load(string path) => path switch
    {
        "ActionsConfig/VaultObstacle" => new ActionVaultObstacle
        {
            clip = ParkourClips.Vaulting(), kneeRaycastOrigin = new Vector3(0, 0.5f, 0), landOffset = 0.9f, startDelay = 0.1f,
            tag = "Vault", HandAnimVariableName = "LHandCurve",
        },
        "ActionsConfig/VaultOver" => new VaultActionAsset
        {
            clip = ParkourClips.DeepJump(), kneeRaycastOrigin = new Vector3(0, 0.5f, 0), landOffset = 0.9f, tag = "VaultOver",
        },
        "ActionsConfig/VaultSlide" => new VaultActionAsset
        {
            clip = ParkourClips.RunningSlide(), kneeRaycastOrigin = new Vector3(0, 1.3f, 0), landOffset = 0.9f, tag = "Slide",
        },
        "ActionsConfig/VaultReach" => new ActionVaultReach
        {
            clip = ParkourClips.Reach("Reach High", true), kneeRaycastLength = 1f, landOffset = 0.3f, tag = "Reach",
            maxHeight = 1.6f, HandAnimVariableName = "LHandCurve",
        },
        _ => null,
    };
}

public sealed class ActionVaultObstacle : VaultActionAsset
{
    public string HandAnimVariableName = "";
    public float handToIKPositionSpeed;
}

public sealed class ActionVaultReach : VaultActionAsset
{
    public float midHeight;
    public float maxHeight = 1.5f;
    public string HandAnimVariableName = "";
}
