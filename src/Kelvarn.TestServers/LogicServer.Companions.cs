using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.TestServers;

/// <summary>
/// Company for the hero in a client run: an NPC that idles with its shows, a plant and the hero's own pet near the
/// spawn point, and an outfit item that makes a follower.
/// </summary>
public sealed partial class LogicServer
{
    public const long FirstCompanionId = 560_001;
    public const int CompanionNpc = 5600;
    public const int CompanionPlant = 5600;
    public const int CompanionPet = 5600;

    /// <summary>The hero's outfit items: the follower's.</summary>
    public static readonly int[] HeroMagicalList = { 5600 };

    /// <summary>Whether an entered role gets its company; off unless a client run asks for it.</summary>
    public bool HeroCompanions { get; set; }

    // Holds the codec lock.
    private void AddHeroMagicalList(SpObject response)
    {
        var outfits = (HeroCompanions ? HeroMagicalList : []).Concat(Scenario?.HeroOutfits ?? []).ToList();
        if (outfits.Count == 0)
        {
            return;
        }
        var list = SpCache.Instance().GetCacheSpObj(1);
        foreach (var id in outfits)
        {
            list.Append(id);
        }
        response.Insert("magicalList", list);
    }

    private void PushCompanions(long heroId)
    {
        if (!HeroCompanions)
        {
            return;
        }
        var spawn = new Vector3(EntryPosition[0], EntryPosition[1], EntryPosition[2]);
        var adds = new List<(int, SpObject)>();
        lock (mCodecLock)
        {
            adds.Add((1, AddMessage(FirstCompanionId, 8, CompanionNpc, spawn + new Vector3(0f, 0f, -6f))));
            adds.Add((1, AddMessage(FirstCompanionId + 1, 9, CompanionPlant, spawn + new Vector3(2.5f, 0f, 3f))));
            var pet = AddMessage(FirstCompanionId + 2, 12, CompanionPet, spawn + new Vector3(5f, 0f, -4f));
            pet.Insert("extra", Extra("PetExtraInfo", ("ownerId", heroId), ("starLevel", 1), ("stageLevel", 1)));
            adds.Add((1, pet));
        }
        PushAoi(adds);
        Log.Write("aoi: an NPC, a plant and the pet of " + heroId.ToString(CultureInfo.InvariantCulture) + " near the spawn point");
    }
}
