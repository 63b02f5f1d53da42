namespace Skyhop.Economy;

/// <summary>How a thought bubble comes and goes.</summary>
public enum AppearType
{
    Scale = 0,
    Fade = 1,
}
