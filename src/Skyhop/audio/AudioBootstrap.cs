// Builds the audio part of the start-up scene: the sound and music switches, the music channel,
// the effects manager and the background music with its jingles. Everything is set up while the
// tree is inactive, so each component sees its final fields when it is created.
using Skyhop.Engine;

namespace Skyhop.Audio;

public static class AudioBootstrap
{
    public const string JinglePath = "audio/Jingles/";

    /// <summary>Installs the audio managers once per host; the menu music starts within a few frames.</summary>
    public static SceneObject Install(GameHost host)
    {
        AudioSystem.For(host);
        var existing = host.FindObject("Audio");
        if (existing != null && existing.GetComponentInChildren<MusicManager>() != null) return existing;

        SceneObject root = null!;
        host.Scenes.BuildStartup(_ => root = Build());
        return root;
    }

    private static SceneObject Build()
    {
        var root = new SceneObject("Audio");
        root.SetActive(false);

        var soundSwitch = CreateSwitch(UIToggle.SoundSwitchName, root);
        var musicSwitch = CreateSwitch(UIToggle.MusicSwitchName, root);

        var musicObj = new SceneObject("MusicManager", root.Transform);
        var channel = musicObj.AddComponent<AudioSource>();
        channel.Loop = true;
        var music = musicObj.AddComponent<MusicManager>();
        music.audioSourceReal = channel;
        music.musicToggle = new MuteSwitch(musicSwitch);
        // Only a header read: long clips stream, so this costs nothing until it plays.
        music.defaultClip = Assets.Load<AudioClip>(InGameSoundManager.MenuBgmPath);

        var soundObj = new SceneObject("SoundManager", root.Transform);
        var sound = soundObj.AddComponent<SoundManager>();
        sound.soundToggle = new MuteSwitch(soundSwitch);

        var bgmObj = new SceneObject("InGameSoundManager", root.Transform);
        var effects = new SceneObject("Effects", bgmObj.Transform).AddComponent<AudioSource>();
        var bgm = new SceneObject("Music", bgmObj.Transform).AddComponent<AudioSource>();
        bgm.Loop = true;
        var inGame = bgmObj.AddComponent<InGameSoundManager>();
        inGame.audioSource = effects;
        inGame.musicSource = bgm;
        inGame.winClip = Jingle("jingle_win");
        inGame.completeClip = Jingle("jingle_complete");
        inGame.policeWinClip = Jingle("jingle_police_win");
        inGame.loseClip = Jingle("jingle_lose");
        inGame.policeLoseClip = Jingle("jingle_police_lose");
        inGame.changePoseClip = Jingle("sfx_change_pose");
        inGame.tiktakClip = Jingle("sfx_tiktak");

        root.SetActive(true);
        return root;
    }

    private static UIToggle CreateSwitch(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.AddComponent<ToggleState>();
        var toggle = obj.AddComponent<UIToggle>();
        toggle.autoSaveLoad = true;
        return toggle;
    }

    private static AudioClip? Jingle(string name) => Assets.Load<AudioClip>(JinglePath + name);
}
