// Short effects by name. The catalogue is filled from the effects folder (all at start, or one by
// one on first request); each request plays as a one-shot on a free pooled source, or on a
// temporary source that removes itself once the clip has played.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Audio;

/// <summary>One pooled or temporary effect source.</summary>
public sealed class SoundObj
{
    public SoundObj(string name, Transform parent)
    {
        gameObject = new SceneObject(name, parent);
        aSource = gameObject.AddComponent<AudioSource>();
    }

    public SceneObject gameObject { get; }
    public AudioSource aSource { get; }
}

public sealed class SoundManager : Component
{
    /// <summary>Effect folders are found under this resource root.</summary>
    public const string ResourceRoot = "audio/";

    private static readonly HostLocal<SoundManager?> _instance = new();
    public static SoundManager? instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly HostLocal<Dictionary<string, AudioClip>> _allSounds = new(static () => new Dictionary<string, AudioClip>(StringComparer.Ordinal));
    public static Dictionary<string, AudioClip> allSounds => _allSounds.Value;
    private static readonly HostLocal<List<SoundObj>> _soundObjList = new(static () => new List<SoundObj>());
    public static List<SoundObj> soundObjList => _soundObjList.Value;

    public bool loadAllSoundsAtStart = true;
    public string soundPath = "Sounds";
    public string soundIntro = "sfx_intro";
    public float soundVolume = 0.65f;
    public IOnOffSwitch? soundToggle;
    public int soundObjTempList = 10;
    public Transform? parrentTransform;

    public static string TAG => instance != null ? "[" + nameof(SoundManager) + "] " : "";

    // A temporary source is gone from the scene once its clip has played, but its object is kept
    // switched off for the next one: a counter ticking a sound every frame then makes no objects.
    private readonly record struct TempSource(SoundObj Obj, AudioClip Clip, float Until);
    private readonly List<TempSource> _liveTemps = new();
    private readonly List<TempSource> _spareTemps = new();

    private SoundObj TakeTemp(AudioClip clip)
    {
        var parent = parrentTransform ?? Transform;
        var pick = -1;
        for (var i = _spareTemps.Count - 1; i >= 0; i--)
        {
            if (_spareTemps[i].Obj.gameObject.IsDestroyed) { _spareTemps.RemoveAt(i); continue; }
            if (pick < 0 || ReferenceEquals(_spareTemps[i].Clip, clip)) pick = i;
            if (ReferenceEquals(_spareTemps[pick].Clip, clip)) break;
        }
        if (pick < 0) return new SoundObj("TempAudio - " + clip.Name, parent);
        var spare = _spareTemps[pick];
        _spareTemps.RemoveAt(pick);
        var obj = spare.Obj.gameObject;
        if (!ReferenceEquals(spare.Clip, clip)) obj.Name = "TempAudio - " + clip.Name;
        if (!ReferenceEquals(obj.Transform.Parent, parent)) obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.SetActive(true);
        return spare.Obj;
    }

    protected override void OnUpdate()
    {
        if (_liveTemps.Count == 0) return;
        var now = Time.RealTime;
        for (var i = _liveTemps.Count - 1; i >= 0; i--)
        {
            var t = _liveTemps[i];
            if (now < t.Until && !t.Obj.gameObject.IsDestroyed) continue;
            _liveTemps.RemoveAt(i);
            if (t.Obj.gameObject.IsDestroyed) continue;
            t.Obj.gameObject.SetActive(false);
            _spareTemps.Add(t);
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        parrentTransform ??= Transform;
    }

    protected override void OnStart()
    {
        if (loadAllSoundsAtStart) LoadAllSounds("");
        if (soundToggle != null) soundToggle.OnChangedAction(ToggleSound);
        else Log.Warning(TAG + " soundToggle NULL");
        if (!string.IsNullOrEmpty(soundIntro) && (soundToggle == null || soundToggle.isOn) && MusicManager.IsOn)
            Play(soundIntro);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        // The catalogue and pool belong to this manager's run; a later host starts afresh.
        allSounds.Clear();
        soundObjList.Clear();
    }

    public static void Play(string fileName)
    {
        var m = instance;
        if (m == null || string.IsNullOrEmpty(fileName)) return;
        if (m.soundToggle != null && !m.soundToggle.isOn) return;
        if (!allSounds.TryGetValue(fileName, out var clip))
        {
            var path = ResourceRoot + m.soundPath + "/" + fileName;
            clip = Assets.Exists(path) ? Assets.Load<AudioClip>(path) : null;
            if (clip != null) allSounds[fileName] = clip;
        }
        if (clip != null) PlayTemp(clip, false, Vector3.Zero);
        else
            Log.Warning(TAG + " There is no sound file with the name [" + fileName + "] in any of the Resources folders.\n Check that the spelling of the fileName (without the extension) is correct or if the file exists in under a Resources folder");
    }

    /// <summary>For binding to controls.</summary>
    public void UIPlay(string fileName) => Play(fileName);

    /// <summary>Adds every clip of a resource folder to the catalogue (empty: the effects folder); the first clip of a name wins.</summary>
    public static void LoadAllSounds(string path)
    {
        var m = instance;
        if (string.IsNullOrEmpty(path)) path = m?.soundPath ?? "Sounds";
        var clips = Assets.LoadAll<AudioClip>(ResourceRoot + path);
        if (clips.Count == 0)
        {
            Log.Error("[LoadAllSounds] " + path + " is not correct!?");
            return;
        }
        foreach (var c in clips) allSounds.TryAdd(c.Name, c);
    }

    /// <summary>Plays a clip once on a free pooled source, or on a temporary one removed after the clip's length.</summary>
    public static void PlayTemp(AudioClip clip, bool setPos, Vector3 pos)
    {
        var m = instance;
        if (m == null || clip == null) return;
        SoundObj? free = null;
        foreach (var s in soundObjList)
            if (ReferenceEquals(s.aSource.Clip, clip) && !s.aSource.IsPlaying) { free = s; break; }
        if (free == null)
            foreach (var s in soundObjList)
                if (!s.aSource.IsPlaying) { free = s; break; }
        if (free == null)
        {
            var temp = m.TakeTemp(clip);
            if (setPos) temp.gameObject.Transform.Position = pos;
            temp.aSource.Volume = m.soundVolume;
            temp.aSource.PlayOneShot(clip);
            // Real time: the clip plays in real time whatever the game's time scale.
            m._liveTemps.Add(new TempSource(temp, clip, Time.RealTime + clip.Length));
            return;
        }
        if (setPos) free.gameObject.Transform.Position = pos;
        free.aSource.Volume = m.soundVolume;
        free.aSource.Clip = clip;
        free.aSource.Loop = false;
        free.aSource.Play();
    }

    /// <summary>Creates the pool of effect sources.</summary>
    public void InitSoundObjTempList()
    {
        for (var i = 0; i < soundObjTempList; i++)
            soundObjList.Add(new SoundObj("SoundObj " + i, parrentTransform ?? Transform));
    }

    /// <summary>Bound to the sound switch: a click confirms switching the sound back on.</summary>
    public void ToggleSound(bool isOn)
    {
        if (isOn) Play("sfx_click");
    }

    /// <summary>Developer aid: every catalogue entry at once.</summary>
    public void TestComboSound()
    {
        foreach (var c in allSounds.Values) PlayTemp(c, false, Vector3.Zero);
    }
}
