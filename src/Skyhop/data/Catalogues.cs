// The authored catalogues: the eight room catalogues over one generic type, the level lists, the
// story levels and the character poses. Pictures and templates are named, not embedded: the shop
// and the room draw the picture called `main`, and content/ builds the template called
// `gameObject`. Ownership and selection change in memory; the data manager carries them across
// runs through itemSaveList and ConvertToData.
using System.Text.Json.Serialization;
using Skyhop.Engine;

namespace Skyhop.Data;

public delegate void CatalogueChanged<T>(T current, List<T> list) where T : SaveData;

public abstract class BaseAsset<T> where T : SaveData
{
    public List<T> list = new();

    [JsonIgnore] public T? current;

    private static readonly HostLocal<CatalogueChanged<T>?> _onChanged = new();
    public static event CatalogueChanged<T>? OnChanged
    {
        add => _onChanged.Value += value;
        remove => _onChanged.Value -= value;
    }

    [JsonIgnore]
    public T? Current
    {
        get
        {
            if (current == null || string.IsNullOrEmpty(current.name)) current = LastSelectedOwned();
            if (current != null && !string.IsNullOrEmpty(current.name)) return current;
            current = list.Count > 0 ? list[0] : null;
            if (current != null)
            {
                current.isUnlocked = true;
                current.isSelected = true;
            }
            return current;
        }
        set
        {
            if (value == null) return;
            // The current item is found lazily, so before the first read it is the selected one
            // on the list. Every other item loses its selection: two selected items would let
            // the next start pick the wrong one.
            var old = current != null && !string.IsNullOrEmpty(current.name) ? current : LastSelectedOwned();
            if (ReferenceEquals(value, old))
            {
                current = value;
                return;
            }
            foreach (var item in list)
                if (!ReferenceEquals(item, value)) item.isSelected = false;
            current = value;
            value.isSelected = true;
            _onChanged.Value?.Invoke(value, unlockedList);
        }
    }

    private T? LastSelectedOwned()
    {
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].isSelected && list[i].isUnlocked) return list[i];
        return null;
    }

    /// <summary>Shows an item without selecting it (the shop's preview).</summary>
    public void SetChanged(T data) => _onChanged.Value?.Invoke(data, unlockedList);

    [JsonIgnore]
    public List<T> unlockedList
    {
        get
        {
            var result = new List<T>();
            if (list == null) return result;
            foreach (var item in list)
                if (item.isUnlocked && item.unlockPrice >= 0) result.Add(item);
            return result;
        }
    }

    [JsonIgnore]
    public List<SaveData> itemSaveList
    {
        get
        {
            var result = new List<SaveData>();
            foreach (var item in list)
            {
                if (!item.isUnlocked && item.unlockPay <= 0) continue;
                result.Add(new SaveData
                {
                    id = item.id,
                    isUnlocked = item.isUnlocked,
                    isSelected = item.isSelected,
                    count = item.count,
                    unlockPay = item.unlockPay,
                });
            }
            return result;
        }
    }

    public void ConvertToData(List<SaveData>? saveData)
    {
        if (saveData == null) return;
        foreach (var record in saveData)
        {
            if (record?.id == null) continue;
            var item = list.Find(x => x.id == record.id);
            if (item == null) continue;
            item.count = record.count;
            item.unlockPay = record.unlockPay;
            if (record.isUnlocked) item.isUnlocked = true;
            if (record.isSelected) item.isSelected = true;
        }
        current = null;
    }

    public List<T> GetNotUnlockedList(int price)
    {
        var result = new List<T>();
        foreach (var item in list)
            if (!item.isUnlocked && item.unlockPrice <= price) result.Add(item);
        return result;
    }

    public void UnlockAll()
    {
        var anyLocked = list.Exists(x => !x.isUnlocked);
        foreach (var item in list) item.isUnlocked = anyLocked;
        if (list.Count > 0) list[0].isUnlocked = true;
    }

    public void ResetData()
    {
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            item.count = 0;
            item.countHit = 0;
            item.isSelected = false;
            item.unlockPay = 0;
            item.isUnlocked = i == 0;
        }
        current = null;
    }

    public void ClearLog() { }

    public void ResetStageAndIndex()
    {
        for (var i = 0; i < list.Count; i++)
        {
            list[i].index = i;
            list[i].isUnlocked = list[i].isSelected = i == 0;
        }
        current = null;
    }
}

/// <summary>A room decoration item: the shop's price and the names of what the room draws.</summary>
public abstract class RoomItemData : SaveData
{
    public UnlockType _unlockType = UnlockType.Gold;
    public int _unlockPrice = 1;
    public string? main;
    public string? background;
    public string? gameObject;
}

public class SkinData : RoomItemData { }
public class WindowsData : RoomItemData { }
public class FloorData : RoomItemData { }
public class CeillingData : RoomItemData { }
public class CarpetData : RoomItemData { }
public class ChairData : RoomItemData { }
public class TableData : RoomItemData { }
public class LampData : RoomItemData { }

public abstract class RoomAsset<T> : BaseAsset<T> where T : RoomItemData, new()
{
    /// <summary>Authoring: every decoration template of this catalogue.</summary>
    public List<string> allTemplates = new();

    /// <summary>Authoring: one thumbnail picture per item, in catalogue order.</summary>
    public List<string> allThumbsTier1 = new();

    /// <summary>Every item but the first (the free default), whatever its ownership.</summary>
    public List<T> GetNotUnlockedSkin()
    {
        var result = new List<T>();
        for (var i = 1; i < list.Count; i++) result.Add(list[i]);
        return result;
    }

    /// <summary>Authoring: rebuilds the list from the thumbnails, priced 100, 200, 300, ...</summary>
    public void ConfigAllCharacters()
    {
        list.Clear();
        for (var i = 0; i < allThumbsTier1.Count; i++)
        {
            var picture = allThumbsTier1[i];
            list.Add(new T
            {
                _unlockType = UnlockType.Gold,
                _unlockPrice = 100 * (i + 1),
                name = picture,
                id = picture,
                unlockPay = 0,
                index = i,
                isUnlocked = i == 0,
                isSelected = i == 0,
                main = picture,
                gameObject = allTemplates.Find(t => t.Contains(picture, StringComparison.Ordinal)),
            });
        }
        foreach (var template in allTemplates)
            if (!list.Exists(x => !string.IsNullOrEmpty(x.name) && template.Contains(x.name, StringComparison.Ordinal)))
                Log.Info("'" + template + "' is not configable");
        current = null;
    }

    /// <summary>Authoring: coin items become owned once the player's plays reach their price.</summary>
    public void UpdateUnlockPrice()
    {
        var plays = DataManager.UserData?.TotalPlay ?? 0;
        foreach (var item in list)
        {
            if (item._unlockType != UnlockType.Gold) continue;
            item.unlockPay = (int)Math.Min(int.MaxValue, plays);
            if (item._unlockPrice <= plays) item.isUnlocked = true;
        }
    }
}

public class SkinsAsset : RoomAsset<SkinData> { }
public class WindowsAsset : RoomAsset<WindowsData> { }
public class FloorsAsset : RoomAsset<FloorData> { }
public class CeillingAsset : RoomAsset<CeillingData> { }
public class CarpetsAsset : RoomAsset<CarpetData> { }
public class ChairsAsset : RoomAsset<ChairData> { }
public class TablesAsset : RoomAsset<TableData> { }
public class LampsAsset : RoomAsset<LampData> { }

public class LevelData
{
    public int levelIndex;

    /// <summary>The level's file under assets/, e.g. "levels/level_01".</summary>
    public string? gameObject;

    public string? title;

    /// <summary>Coins granted on completion.</summary>
    public int coins = 1000;
}

public class PyramidLevelData
{
    public int levelIndex;
    public string? gameObject;
    public float targetPos;
}

public class LevelAsset
{
    public List<LevelData> allLevels = new();
    public List<PyramidLevelData> pyramidLevels = new();
}

public class PremiumLevel
{
    public int index;
    public string? gameObject;
}

public class PremiumStory
{
    public int index;
    public string? storyName;
    public string? storyAvatar;
    public PremiumLevel[] premiumLevels = Array.Empty<PremiumLevel>();
}

public class PremiumStoryAsset
{
    public List<PremiumStory> allStories = new();

    public void SetIndex()
    {
        for (var i = 0; i < allStories.Count; i++)
        {
            allStories[i].index = i;
            var levels = allStories[i].premiumLevels ?? Array.Empty<PremiumLevel>();
            for (var j = 0; j < levels.Length; j++) levels[j].index = j;
        }
    }
}

public class PoseData
{
    public int index;
    public string? sprite;
}

public class CharacterData
{
    public int index;
    public string? name;

    /// <summary>Body colour as "#RRGGBB"; the figure is drawn by code.</summary>
    public string? color;

    public List<PoseData> poseDatas = new();
}

public class CharacterSetting
{
    public List<CharacterData> characters = new();
    public int totalPosePerCharacter;
    public string[] allSprites = Array.Empty<string>();

    /// <summary>Authoring: regroups the pose pictures, totalPosePerCharacter to a character.</summary>
    public void FillCharactersList()
    {
        var n = totalPosePerCharacter;
        var old = characters;
        characters = new List<CharacterData>();
        if (n <= 0) return;
        for (var c = 0; c < allSprites.Length / n; c++)
        {
            var character = new CharacterData { index = c, name = c < old.Count ? old[c].name : null, color = c < old.Count ? old[c].color : null };
            for (var j = 0; j < n; j++) character.poseDatas.Add(new PoseData { index = j, sprite = allSprites[c * n + j] });
            characters.Add(character);
        }
    }
}
