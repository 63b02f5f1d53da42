// The saved records: the root of the save file and the state record of one catalogue item.
// Every instance field here is saved under its own name, so saved fields are never private: a
// standard formatter would prefix an inherited private field with its class name. Renaming or
// reordering a field changes the save format (see SaveSchema).
namespace Skyhop.Data;

public enum UnlockType
{
    None = 0,
    Gold = 1,
    Gem = 2,
    Ads = 3,
    All = 9999,
}

public class GameData
{
    public UserData user = new();
    public List<SaveData> walls = new();
    public List<SaveData> windows = new();
    public List<SaveData> floors = new();
    public List<SaveData> ceillings = new();
    public List<SaveData> carpets = new();
    public List<SaveData> chairs = new();
    public List<SaveData> tables = new();
    public List<SaveData> lamps = new();
}

public class SaveData
{
    public string? name;
    public string? id;
    public string? idThumb;
    public int index;
    public string? description;
    public UnlockType unlockType = UnlockType.Gem;
    public int unlockPrice = 1;
    public bool isUnlocked;
    public bool isSelected;
    public int count;
    public int countHit;
    public int unlockPay;

    public SaveData() { }

    public SaveData(int index, string? id, string? name, string? description, bool isSelected, bool isUnlocked, int unlockPrice, UnlockType unlockType)
    {
        this.index = index;
        this.id = id;
        this.name = name;
        this.description = description;
        this.isSelected = isSelected;
        this.isUnlocked = isUnlocked;
        this.unlockPrice = unlockPrice;
        this.unlockType = unlockType;
    }

    public bool isCanUnlock => ItemExtend.IsCanUnlock(this);
}
