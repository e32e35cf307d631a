namespace Brimlo.UI.Tween;

/// <summary>How a tween goes on at an end: stops, wraps round, turns back and forth, or turns back once and stops.</summary>
public enum TweenMode { Once = 1, Loop = 2, PingPong = 3, PingPongOnce = 4 }
