/*
 * Adds only a distinct type; parsing and copying are inherited from OutlookFightCoreData.
 */
namespace Kelvarn.Data;

public class OutlookFightPetCoreData : OutlookFightCoreData
{
}
