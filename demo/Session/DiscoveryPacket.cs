namespace Kelvo.Vemtro.Session;

/// <summary>One heard server announcement: the sender's address as discovery reports it, and the payload.</summary>
public readonly record struct DiscoveryPacket(string Address, string Data);
