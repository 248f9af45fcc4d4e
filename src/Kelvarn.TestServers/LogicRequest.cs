namespace Kelvarn.TestServers;

/// <summary>A packet the local logic server received: its protocol, session, packet index and top-level fields.</summary>
public sealed record LogicRequest(string Name, int Tag, int Session, int PacketIndex, IReadOnlyDictionary<string, object?> Fields);
