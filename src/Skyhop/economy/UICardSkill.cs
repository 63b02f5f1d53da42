// One card of the character-select pop-up: the first is claimed for free, the second and third
// after a rewarded video; the third also brings the mid-air jump.
using System.Numerics;
using Skyhop.Audio;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;

namespace Skyhop.Economy;

public sealed class UICardSkill : Component
{
    public const string Placement = "CardSelect";

    public UIButton? btnClaim, btnClaimAds, btnClaimCash;
    public UIText? btnClaimCashText;
    /// <summary>The card's face, which the "Init" and "Claim" looks animate.</summary>
    public UIRect? anim;
    public int currIndex = -1;

    /// <summary>The last look the card was told to play ("Init" or "Claim").</summary>
    public string? LastTrigger { get; private set; }

    protected override void OnCreate()
    {
        btnClaim?.OnClick.AddListener(OnClickDone);
        btnClaimAds?.OnClick.AddListener(ClaimAds_OnClick);
        btnClaimCash?.OnClick.AddListener(ClaimCash_OnClick);
    }

    public void FillData(int index, float delay = 0)
    {
        currIndex = index;
        btnClaim?.SceneObject.SetActive(index == 0);
        btnClaimAds?.SceneObject.SetActive(index is 1 or 2);
        btnClaimCash?.SceneObject.SetActive(false);
        if (btnClaimAds != null) btnClaimAds.Interactable = true;
        SceneObject.SetActive(true);
        if (anim != null) anim.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        // Keyed by the card itself: the three cards share one name, and each fill killed the one before.
        Tweens.Kill(this);
        Tweens.DelayedCall(delay + 0.125f, () =>
        {
            SoundManager.Play("sfx_click");
            SetTrigger("Init");
        }, realTime: true).SetId(this);
    }

    public void ClaimAds_OnClick()
    {
        if (btnClaimAds != null) btnClaimAds.Interactable = false;
        EconomyAds.ShowVideoReward(Placement, "default", success =>
        {
            if (btnClaimAds != null) btnClaimAds.Interactable = true;
            if (success) OnClickDone();
        }, noticeOnSuccess: false);
    }

    public void ClaimCash_OnClick() { }

    public void OnClickDone()
    {
        btnClaim?.SceneObject.SetActive(false);
        btnClaimAds?.SceneObject.SetActive(false);
        btnClaimCash?.SceneObject.SetActive(false);
        SetTrigger("Claim");
        this.PostEvent(EventID.OnSelectCharacter, currIndex);
        if (currIndex == 2) this.PostEvent(EventID.OnEnableMidAirJump);
    }

    private void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        if (anim == null) return;
        Tweens.Kill(anim);
        if (trigger == "Init")
            UITween.ScaleTo(anim, 1, 0.3f).From(new Vector3(0.01f, 0.01f, 1)).SetEase(Ease.OutBack).SetRealTime().SetId(anim);
        else
            UITween.ScaleTo(anim, 1.08f, 0.12f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetRealTime().SetId(anim);
    }
}
