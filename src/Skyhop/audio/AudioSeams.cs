// The resource loader's status as the music channel reports it.
namespace Skyhop.Audio;

/// <summary>Outcome of a music track load, numbered like the resource loader's status.</summary>
public enum TrackLoadStatus
{
    Fail = -1,
    Success = 1,
    NotFound = 4,
}
