/*
 * Names the events BuffInfo raises as integers and BuffNotifyData publishes.
 */
namespace Kelvarn.Data;

public enum BuffEvent
{
    NONE = 0,
    ADD = 1,
    Active = 2,
    DEL = 3,
    Notify = 4,
}
