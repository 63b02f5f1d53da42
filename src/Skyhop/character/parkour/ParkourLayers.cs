// Physics layers of the parkour set: grabbable ledges, and surfaces the feet may rest on while
// hanging (walls under ledges, walls to reach up). The character itself sits on the layer that
// ray casts skip, so its own probes never see its capsules.
namespace Skyhop.Character.Parkour;

public static class ParkourLayers
{
    public const int Ledge = 10;
    public const int Climb = 11;
    public const int Character = Skyhop.Engine.Physics.LayerMask.IgnoreRaycast;

    public const int LedgeMask = 1 << Ledge;
    public const int ClimbMask = 1 << Climb;
}
