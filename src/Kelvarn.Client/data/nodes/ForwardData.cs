/*
 * A direction vector that takes its change tracking and reporting from VectorData.
 */
namespace Kelvarn.Data;

public class ForwardData : VectorData
{
    public ForwardData() : base(DataDefine.Forward)
    {
    }
}
