// The catalogues and configuration as the data files hold them, read once at start and then
// handed to the data manager; Root is the assets folder they came from.
namespace Skyhop.Data;

public sealed class GameContent
{
    public required string Root { get; init; }
    public required SkinsAsset Skins { get; init; }
    public required WindowsAsset Windows { get; init; }
    public required FloorsAsset Floors { get; init; }
    public required CeillingAsset Ceilings { get; init; }
    public required CarpetsAsset Carpets { get; init; }
    public required ChairsAsset Chairs { get; init; }
    public required TablesAsset Tables { get; init; }
    public required LampsAsset Lamps { get; init; }
    public required LevelAsset Levels { get; init; }
    public required PremiumStoryAsset Stories { get; init; }
    public required CharacterSetting Roster { get; init; }
    public required ConfigAsset Config { get; init; }
}
