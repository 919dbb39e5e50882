namespace Brinvale;

/// <summary>The game's mixer channels, each with a volume and an on/off switch on <see cref="AudioMaster"/>.</summary>
public enum AudioGroup
{
    Master = 0,
    Music = 1,
    Effect = 2,
    Car = 3,
    Environment = 4,
    UI = 5,
}
