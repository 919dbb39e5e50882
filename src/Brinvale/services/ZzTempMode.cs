/*
 * Names two modes, with fixed numbers 0 and 1.
 */
namespace Brinvale;
public enum BrinvaleMode { Track = 0, Ramp = 1 }
