using Kelvarn.Scripting;

namespace Kelvarn.Game;

/// <summary>The data channel: fills the table that the script global "GetOnDataTable" returns, then calls onData.</summary>
public partial class LuaManager
{
    private const string DATA_TABLE_GLOBAL = "GetOnDataTable";
    private bool mReportedNotTable;

    public void DoData(KvDataType type, List<KvKeyValue>? pairs)
    {
        var vm = mLuaEnv;
        if (vm is null)
        {
            return;
        }
        int top = vm.GetTop();
        if (mGetDataRef == 0)
        {
            mGetDataRef = vm.RefGlobal(DATA_TABLE_GLOBAL);
        }
        mHasTable = false;
        vm.PushRef(mGetDataRef);
        if (!vm.TryCall(0, 1))
        {
            LogHelper.Error(vm.TextAt(-1));
            vm.SetTop(top);
            return;
        }
        mHasTable = true;
        if (vm.IsTable(-1) && pairs != null)
        {
            // Indexed: this runs per position change of every tracked entity, and a boxed enumerator would be garbage.
            for (int i = 0; i < pairs.Count; i++)
            {
                var pair = pairs[i];
                vm.PushValue(pair.key);
                vm.PushValue(pair.value);
                vm.SetTableProtected(top + 1, out _);
            }
        }
        else if (!mReportedNotTable)
        {
            // Storing into a non-table would raise outside protected mode; the stores are skipped instead.
            mReportedNotTable = true;
            LogHelper.Error(DATA_TABLE_GLOBAL + " did not return a table; data stores are skipped");
        }
        vm.SetTop(top);
        GetSlot(LuaSlot.onData)?.Call((int)type);
    }
}
