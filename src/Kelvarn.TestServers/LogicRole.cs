namespace Kelvarn.TestServers;

/// <summary>One role of an account on the local logic server.</summary>
public sealed record LogicRole(long Id, string Name, int Prof, int Level, int SceneId, int CreateSrvId, long RegistTime, int SubProf, int IlluId);
