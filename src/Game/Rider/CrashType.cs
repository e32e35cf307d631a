namespace Brimlo.Game.Rider;

/// <summary>What ended a ride: it picks the launch, the sounds, the time dip, the crash camera and the caption.</summary>
public enum CrashType { None = 0, Land = 1, Wall = 2, Fire = 3, Glass = 4, Electric = 5, Lazer = 6, Bip = 7 }
