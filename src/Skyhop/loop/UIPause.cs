// The pause screen over the HUD: resume, home (with an interstitial asked for on the way), and the
// music and sound volume sliders, kept in the stored settings under their names.
using System.Numerics;
using Skyhop.Ads;
using Skyhop.Audio;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Builds the pause card and turns its buttons and sliders into game actions. Create lays out the
/// hierarchy, adds the component and fills its fields, and OnStart then attaches the button
/// handlers. Both handlers act only while the game state is Pause, and they leave through
/// GameStateManager instead of hiding the screen themselves. Slider callbacks write straight to the
/// music and sound managers.
/// </summary>
public sealed class UIPause : Component
{
    public UIAnimation? anim;
    public UIButton? resumeButton, homeButton;
    public SettingsSlider? musicSlider, soundSlider;

    /// <summary>
    /// With no animation attached the screen reads as hidden, so callers need no null check.
    /// </summary>
    public UIAnimStatus Status => anim?.Status ?? UIAnimStatus.IsHide;

    protected override void OnStart()
    {
        resumeButton?.OnClick.AddListener(resumeButtonOnClick);
        homeButton?.OnClick.AddListener(backButtonOnClick);
    }

    public void Show() => anim?.Show(null, null, true);

    public void Hide() => anim?.Hide();

    public void resumeButtonOnClick()
    {
        // A tap that lands after the state has already changed is ignored, so it cannot restart
        // play from elsewhere.
        if (GameStateManager.CurrentState == GameState.Pause) GameStateManager.Play(null);
    }

    public void backButtonOnClick()
    {
        if (GameStateManager.CurrentState != GameState.Pause) return;
        // Nothing here waits for the ad: the selection reset and the move to Idle follow at once.
        AdsManager.ShowInterstitial(null, "Pause_Home", "default");
        if (DataManager.UserData is { } user)
        {
            if (user.selectedLevel != -1) user.selectedLevel = -1;
            // -1 means nothing is selected. The special-level flag is cleared only together with a
            // selected pyramid; if selectedPyramid is already -1, the flag stays as it was.
            if (user.selectedPyramid != -1)
            {
                user.isSpecialLevel = false;
                user.selectedPyramid = -1;
            }
        }
        GameStateManager.Idle(null);
    }

    public static UIPause Create()
    {
        var root = ScreenKit.Create("UIPause", ScreenKit.PauseOrder, out var anim);
        ScreenKit.Dimmer(root);
        var card = root.Child("Card").At(new Vector2(0.5f, 0.5f), new Vector2(440, 460), pivot: new Vector2(0.5f, 0.5f));
        UIKit.Panel(card, UIKit.Card, 32);
        var ribbon = card.Child("Ribbon").Place(40, -26, 360, 64);
        UIKit.Panel(ribbon, UIKit.Blue, 22).ShadowColor = UIKit.Darker(UIKit.Blue, 0.7f);
        ScreenKit.Title(ribbon.Child("Title").Stretch(14, 4, 14, 8), "base_Paused", 32, UIKit.Darker(UIKit.Blue, 0.6f));

        var screen = root.SceneObject.AddComponent<UIPause>();
        screen.anim = anim;
        screen.musicSlider = SettingsSlider.Create(card.Child("MusicVolume").Place(36, 66, 368, 80), "SliderMusic", "base_Music");
        screen.soundSlider = SettingsSlider.Create(card.Child("SoundVolume").Place(36, 156, 368, 80), "SliderSound", "base_Sound");
        // The slider value is scaled to a 0.75 ceiling, so 0.5 gives 0.375. A source that is
        // already playing is set as well, so the change is heard at once.
        screen.musicSlider.onValue = static v => { if (MusicManager.instance is { } m) { m.maxVolume = 0.75f * v; if (MusicManager.AudioSourceReal is { IsPlaying: true } src) src.Volume = m.maxVolume; } };
        screen.soundSlider.onValue = static v => { if (SoundManager.instance is { } s) s.soundVolume = 0.65f * v; };
        screen.resumeButton = UIKit.Button(card.Child("Resume").Place(60, 262, 320, 76), UIKit.Green, "base_Resume", fontSize: 34);
        screen.homeButton = UIKit.Button(card.Child("Home").Place(60, 356, 320, 66), UIKit.Grey, "base_Home", fontSize: 28);
        // Back from the pause screen is "resume", as the player expects of a pause.
        anim.SetBack(screen.resumeButton);
        return screen;
    }
}
